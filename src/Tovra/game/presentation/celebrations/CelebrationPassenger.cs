using Engine;
using Engine.Audio;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;
using Varn;

namespace Tovra.Visuals;

/// <summary>The place of one cheering passenger of an end section or the crown cutscene; the passenger is made on setup.</summary>
public class CelebrationPassenger : VarnBase
{
    public const string MissingPassengerError = "No passenger of type {0} was found in the current stage. {1}";

    /// <summary>The passenger colour shown (a colour profile's id).</summary>
    public string Color { get; set; } = "";
    /// <summary>The passenger type shown (a passenger type's id).</summary>
    public string Type { get; set; } = PassengerType.Normal;
    public Mesh? PassengerMesh { get; set; }
    /// <summary>The group the passenger's sounds feed in the cutscene.</summary>
    public AudioMixerGroup? EndSectionGroup { get; set; }

    public Varn.LogHelper Logger { get; set; } = Varn.LogHelper.CreateDefaults(nameof(CelebrationPassenger));

    /// <summary>The passenger made here; null until set up, or when the stage has no look for the type.</summary>
    public IPassengerVisual? Visual { get; private set; }

    /// <summary>For an end section, whose group the passenger's sounds feed.</summary>
    public void Setup(AudioMixerGroup? endSectionGroup) => Create(endSectionGroup, false);

    /// <summary>For the crown cutscene, with the placeholder's own group.</summary>
    public void SetupForCrownScene() => Create(EndSectionGroup, true);

    void Create(AudioMixerGroup? group, bool forEndScene)
    {
        var passengers = ContentLookup.Catalog.Passengers;
        var type = passengers.GetTypeById(Type);
        var profile = passengers.GetColorById(Color);
        var game = Extensions.GetGameManager();
        Template? template;
        try
        {
            var stage = game?.Session?.CurrentStage?.Stage ?? throw new InvalidOperationException("There is no stage session.");
            var visuals = stage.GetVisualsForType(type?.Id ?? Type);
            template = (string.IsNullOrEmpty(visuals.Template) ? null : Host.Resources.Load<Template>(visuals.Template))
                       ?? throw new InvalidOperationException("The look " + visuals.Id + " has no template.");
            if (profile == null) throw new InvalidOperationException("There is no passenger colour " + Color + ".");
        }
        catch (InvalidOperationException e)
        {
            Logger.LogError(MissingPassengerError, Type, e.Message);
            return;
        }
        var instance = EngineObject.Instantiate(template, CachedTransform.Position, System.Numerics.Quaternion.Identity, CachedTransform);
        if (forEndScene)
        {
            instance.Transform.LocalScale = System.Numerics.Vector3.One;
            instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        Visual = instance.GetComponentInChildren<IPassengerVisual>(true);
        if (Visual != null && game?.StageSession is { } stageSession) Visual.SetupForCelebration(stageSession, profile, group, forEndScene);
    }
}
