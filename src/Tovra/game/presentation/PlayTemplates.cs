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
/// view per look. The passenger views are the headless ones until the drawn views register under the same names.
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

        PlatformTemplates.Register(resources, content.Stages, content.Passengers);

        var controller = PassengerAnimation.BuildController(content.AnimationSetups);
        foreach (var look in content.Passengers.PassengerVisualVariations)
        {
            var name = PassengerTemplate(look.Id);
            look.Template = name;
            resources.Register(name, new Template("Passenger", go => HeadlessPassengerVisual.Build(go, controller)));
        }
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
