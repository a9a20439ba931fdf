using System.Numerics;
using Engine;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// The developer scene of every lift model in menu mode: one greyed out as a lift the player does not own, one with
/// its capacity strip holding riders of mixed colours and a heavy one whom it keeps delivering ("+N" and a burst),
/// the themed models in their reveal poses, and each model hopping through its reveal in turn.
/// </summary>
public sealed class LiftGallery : VarnBase
{
    public const string SceneName = "LiftGallery";

    const int Columns = 3;
    const float CellWidth = 2.9f;
    const float CellHeight = 4.1f;
    const float ModelScale = 0.72f;
    const float RevealInterval = 0.5f;

    // The tall reveal poses go on the top row, where nothing stands above them.
    static readonly string[] Order = ["Lift11", "Lift21", "Lift13", "Lift05", "Lift06", "Lift16", "Lift01", "Lift02", "Lift10", "Lift12", "Lift14", "Lift23"];

    /// <summary>The model shown greyed out, as the carousel shows a lift the player does not own.</summary>
    public const string GreyModel = "Lift12";
    /// <summary>The model shown with riders in its strip.</summary>
    public const string StripModel = "Lift02";

    const float DeliveryInterval = 2.5f;

    readonly List<LiftVisual> _views = new();
    IPassenger[] _riders = [];
    LiftVisual? _stripView;
    float _nextDelivery = 0.5f;
    float _nextReveal = 0.3f;
    int _revealIndex;

    public IReadOnlyList<LiftVisual> Views => _views;

    public static LiftGallery Build()
    {
        var host = Engine.Hosting.EngineHost.RequireCurrent();
        var lifts = ContentLookup.Catalog.Lifts;
        LiftModels.RegisterTemplates(host, lifts);

        var rows = (lifts.DefaultVisuals.Count + Columns - 1) / Columns;
        var camera = new GameObject("Gallery camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = rows * CellHeight / 2f + 0.35f;
        camera.Transform.Position = new Vector3(0f, rows * CellHeight / 2f, -12f);
        camera.BackgroundColor = new Color(0.13f, 0.15f, 0.26f);

        var gallery = new GameObject("Lift gallery").AddComponent<LiftGallery>();
        var names = Order.Where(n => lifts.DefaultVisuals.Any(v => v.Template == n))
            .Concat(lifts.DefaultVisuals.Select(v => v.Template!).Where(n => !string.IsNullOrEmpty(n) && !Order.Contains(n)))
            .Distinct(StringComparer.Ordinal)
            .ToList();
        for (var i = 0; i < names.Count; i++)
        {
            var row = i / Columns;
            var column = i % Columns;
            var cell = new GameObject("Cell " + names[i], gallery.CachedTransform).Transform;
            cell.Position = new Vector3((column - (Columns - 1) / 2f) * CellWidth, (rows - 1 - row) * CellHeight + 0.55f, 0f);
            cell.LocalScale = new Vector3(ModelScale);
            // A three-quarter view shows the models' depth; play sees them square on.
            cell.LocalEulerAngles = new Vector3(10f, -28f, 0f);
            gallery._views.Add(gallery.Show(names[i], cell, lifts));
            gallery.Label(names[i], cell.Position, lifts);
        }
        return gallery;
    }

    LiftVisual Show(string name, Transform cell, LiftLibrary lifts)
    {
        var template = Host.Resources.Load<Template>(name)!;
        var view = template.Instantiate<LiftVisual>(cell);
        var owned = name != GreyModel;
        view.SetupForMenu(owned);
        if (!owned) view.Desaturate(true);
        view.LiftSpecialEffects?.ShowGiftRevealEffect();
        if (name == StripModel)
        {
            _riders = FillStrip(view, lifts);
            _stripView = view;
        }
        return view;
    }

    void Label(string name, Vector3 cellPosition, LiftLibrary lifts)
    {
        var label = new GameObject("Name " + name, CachedTransform).AddComponent<TextRenderer>();
        label.Transform.Position = cellPosition + new Vector3(0f, -0.4f, -2f);
        label.Size = 0.3f;
        label.Bold = true;
        var profile = lifts.Contents.FirstOrDefault(l => l.Visual == name);
        label.Text = profile == null ? name : name + " " + profile.Name;
        label.Color = name == GreyModel ? new Color(0.6f, 0.6f, 0.65f) : new Color(0.95f, 0.95f, 1f);
    }

    static IPassenger[] FillStrip(LiftVisual view, LiftLibrary lifts)
    {
        var capacity = lifts.Contents.FirstOrDefault(l => l.Visual == view.GameObject.Name || l.Visual == StripModel)?.Capacity ?? 6;
        view.DisplayCapacitySlots(capacity);
        var passengers = ContentLookup.Catalog.Passengers;
        (string Color, string Type)[] riders = [(PassengerProfile.Blue, PassengerType.Normal), (PassengerProfile.Red, PassengerType.Normal), (PassengerProfile.Yellow, PassengerType.Large)];
        var load = 0;
        var boarded = new List<IPassenger>();
        foreach (var (color, type) in riders)
        {
            var rider = new Passenger(passengers.GetColorById(color)!, passengers.GetTypeById(type)!);
            load += rider.Type.Weight;
            view.UpdateLoad(load, capacity, [rider], rider.Type.Weight);
            boarded.Add(rider);
        }
        return [.. boarded];
    }

    // Each model hops through its reveal in turn, and the strip's riders are delivered again and again.
    protected override void Update()
    {
        if (_stripView != null && Time.Time >= _nextDelivery)
        {
            _nextDelivery = Time.Time + DeliveryInterval;
            _stripView.HandleScore(_riders);
        }
        if (_views.Count == 0 || Time.Time < _nextReveal) return;
        _nextReveal = Time.Time + RevealInterval;
        var view = _views[_revealIndex % _views.Count];
        _revealIndex++;
        // The strip's model stays still so its label reads well.
        if (view != _stripView) view.PlaySelectAnimation();
    }
}
