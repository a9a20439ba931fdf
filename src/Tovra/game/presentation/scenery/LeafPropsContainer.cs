using Varn;

namespace Tovra.Visuals;

/// <summary>A container nested inside a chosen decoration object: its own children are its groups.</summary>
public class LeafPropsContainer : VarnBase
{
    public const string RootName = "LeafPropsContainer";

    public PropsContainer Props { get; } = PropsContainer.Create(RootName);

    public void Fill() => Props.FillFromRoot(GameObject);

    /// <summary>One member per group again; what the leaf showed before is hidden first, so reuse never piles members up.</summary>
    public void Show()
    {
        Props.Hide();
        Props.Show();
    }
}
