using Engine;
using Engine.UI;

namespace Tovra.UI;

/// <summary>The references of one requirement of the objective window; it has no behaviour.</summary>
public class LevelInfoPassenger : Behaviour
{
    public Image? Image { get; set; }
    public Transform? PassengerTransform { get; set; }
    public Label? CountLabel { get; set; }
    public LayoutElement? Layout { get; set; }
    public List<UIPassengerSetup> PassengerSetups { get; } = new();
}
