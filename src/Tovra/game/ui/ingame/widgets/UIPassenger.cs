using Engine;
using Engine.UI;
using Tovra.Data;

namespace Tovra.UI;

/// <summary>The width of a requirement entry for one passenger type, in interface units.</summary>
public sealed record UIPassengerSetup(string Type, float Size);

/// <summary>
/// One requirement counter of the HUD's top bar: a passenger colour and type with the number still to deliver.
/// The HUD fills and counts it; at 0 it shows its tick and slides away.
/// </summary>
public class UIPassenger : Behaviour
{
    public IPassengerType? Type { get; set; }
    public IPassengerProfile? Profile { get; set; }

    /// <summary>The tick shown once the requirement is met.</summary>
    public Image? ToggleImage { get; set; }

    /// <summary>The passenger picture, in the colour.</summary>
    public Image? TypeImage { get; set; }

    /// <summary>The colour's shape mark over the picture, so the counter reads without seeing colour.</summary>
    public Image? MarkImage { get; set; }

    /// <summary>The part that slides away when the requirement is met.</summary>
    public RectTransform? Offset { get; set; }

    /// <summary>The entry's slot in the bar.</summary>
    public LayoutElement? Layout { get; set; }

    public Label? CountLabel { get; set; }

    public List<UIPassengerSetup> PassengerSetups { get; } = new();

    /// <summary>The number still to deliver.</summary>
    public int Count { get; set; }
}
