/*
 * Follows the daily gift coin widget from Init, which fills and fades in its label, through
 * Remove, which bursts, shrinks and finally destroys it.
 */
using Engine;
using Engine.Rendering;
using Tovra.UI;

namespace Tovra.Tests.Menus;

public class DailyGiftCoinTests
{
    [Fact]
    public void TheLabelShowsTheBonusFadesInAndTheRemovalBurstsShrinksAndGoesAfterTwoSeconds()
    {
        using var world = new MenusWorld(constantsJson: """{ "DailyBonusCoins": 25 }""");
        var widget = DailyGiftCoin.Build(world.Screens.Canvas!.Transform);
        var removed = 0;
        widget.DailyGiftCoinRemoved += () => removed++;

        widget.Init();
        Assert.Equal("25 coins", widget.Label!.Text);
        world.Wait(0.9f);
        // Still fully transparent at 0.9 s, and opaque by 1.6 s.
        Assert.Equal(0f, widget.Label.Color.A);
        world.Wait(0.7f);
        Assert.Equal(1f, widget.Label.Color.A, 3);

        var sparks = widget.EndParticles!;
        Assert.False(sparks.ActiveSelf);
        widget.Remove();
        world.Wait(0.6f);
        Assert.Same(widget.Transform, sparks.Transform.Parent);
        Assert.Equal(widget.Transform.ChildCount - 1, sparks.Transform.GetSiblingIndex());
        Assert.True(sparks.GetComponentInChildren<ScreenParticles>()!.Emitted > 0);
        Assert.Equal((0f, 0f), (widget.Label.Color.A, widget.Transform.GetChild(0).LocalScale.X));
        // The event belongs to the end of the removal: not yet raised at 0.6 s, raised once by 2.1
        // s, when the widget is gone too.
        Assert.Equal(0, removed);

        world.Wait(1.5f);
        Assert.Equal(1, removed);
        Assert.False(EngineObject.IsAlive(widget));
    }
}
