/*
 * Checks the order of draw keys built for interface canvases and for world items, where a smaller
 * key draws first.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class SortKeyTests
{
    [Fact]
    public void AWorldItemOnAnInterfaceLayerDrawsBetweenTheCanvasesAroundItsOrder()
    {
        var ui = SortingLayer.GetLayerValueFromName("UI");
        var layerIndex = ui + 8;
        var lift = DrawList.MakeSortKey(ui, 5, 0);
        // Large values within order 5 are set against the smallest of order 6, so the world item's
        // key has to fall in the gap between the two orders.
        var topOfOrder5 = UISortKeys.Make(5, 0xFF, 100_000, layerIndex);
        var bottomOfOrder6 = UISortKeys.Make(6, 0, 0, layerIndex);
        Assert.True(topOfOrder5 < lift && lift < bottomOfOrder6);

        // A later layer wins whatever the orders; overlay canvases draw above world-space ones.
        Assert.True(UISortKeys.Make(32767, 0, 0, layerIndex) < DrawList.MakeSortKey(ui + 1, -32768, 0));
        Assert.True(UISortKeys.Make(100, 0, 0, layerIndex, overlay: false) < UISortKeys.Make(-100, 0, 0, 8));
        Assert.Equal(ui, DrawList.SortKeyLayer(lift));
    }
}
