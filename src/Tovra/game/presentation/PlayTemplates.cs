using Engine;
using Engine.Hosting;
using Tovra.Animation;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;

namespace Tovra.Visuals;

/// <summary>
/// The templates play instantiates: the level template that carries a <see cref="Platform"/>, a platform view under
/// every platform name of the stage visual sets (with the crane and the colours' special objects), and a passenger
/// view per look with a model per colour its type allows.
/// </summary>
public static class PlayTemplates
{
    /// <summary>The template the objective builder instantiates once per side of every floor.</summary>
    public const string Level = "Gameplay/Level";
    public const string PassengerPrefix = "Passengers/";

    /// <summary>The template name of a passenger look.</summary>
    public static string PassengerTemplate(string lookId) => PassengerPrefix + lookId;

    /// <summary>
    /// Registers the templates with the host and binds every passenger look's <see cref="PassengerVisuals.Template"/>
    /// to its template by look id.
    /// </summary>
    public static void RegisterHeadless(EngineHost host, IContentCatalog content)
    {
        var resources = host.Resources;
        resources.Register(Level, new Template("Level", go => go.AddComponent<Platform>()));
        resources.Register(FreezePowerUp.TemplateName, FreezePowerUp.Template);
        BackgroundTemplates.Register(resources);

        PlatformTemplates.Register(resources, content.Stages, content.Passengers);

        var models = new PassengerModels.Kit(host, content, PassengerAnimation.Build(content.AnimationSetups));
        foreach (var look in content.Passengers.PassengerVisualVariations)
        {
            var name = PassengerTemplate(look.Id);
            look.Template = name;
            var setups = PassengerSetups(models, look);
            resources.Register(name, new Template("Passenger", go => PassengerVisual.Build(go, setups)));
        }
    }

    /// <summary>A model per colour the look's passenger type allows.</summary>
    static List<PassengerVisualSetup> PassengerSetups(PassengerModels.Kit models, PassengerVisuals look)
    {
        var passengers = models.Content.Passengers;
        var setups = new List<PassengerVisualSetup>();
        if (passengers.GetTypeById(look.TypeId) is not { } type) return setups;
        foreach (var colorId in type.AvailableForColors)
            if (passengers.GetColorById(colorId) is { } color)
                setups.Add(new PassengerVisualSetup(colorId, PassengerModels.Model(models, look.Id, type.Id, color)));
        return setups;
    }

    /// <summary>Every platform template a stage can ask for: the visual sets' lists and the custom visual codes.</summary>
    public static IEnumerable<string> PlatformTemplateNames(StageLibrary stages)
    {
        var names = new List<string>();
        foreach (var set in stages.VisualSets)
        {
            names.AddRange(set.NormalPlatforms);
            names.AddRange(set.DeadEndPlatforms);
            names.AddRange(set.SpecialPlatforms);
        }
        if (stages.Constants.CustomVisualLibrary is { } custom)
            foreach (var entry in custom.Platforms)
                if (!string.IsNullOrEmpty(entry.Template)) names.Add(entry.Template);
        return names.Distinct(StringComparer.Ordinal);
    }
}
