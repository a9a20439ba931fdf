/*
 * Checks how controls show their state and how masks, sibling order and canvases decide what is
 * drawn and hit. The tests change a property or send pointer input, run a frame, then read the
 * outcome from the graphic's fade colour or sprite, its mesh or the host's draw list. Buttons are
 * created without placement and are hit at (540, 960), the centre of the 1080 x 1920 screen.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TransitionAndMaskTests
{
    [Fact]
    public void ColourTintFollowsHoverPressAndDisabledStates()
    {
        using var kit = new UITestKit();
        var b = UIFactory.CreateButton(kit.Root, "B", "B", Color.White);
        // A fade of zero makes each tint complete at once, so a single frame is enough to read it.
        // The disabled colour is left at its default and is compared with that default at the end.
        b.Colors = ColorBlock.Default with { FadeDuration = 0f, Pressed = new Color(0.5f, 0.5f, 0.5f), Highlighted = new Color(0.9f, 0.9f, 0.9f) };
        var img = (Image)b.TargetGraphic!;
        kit.Host.RunFrame();
        kit.MoveTo(new Vector2(540, 960));
        Assert.Equal(SelectionState.Highlighted, b.CurrentSelectionState);
        Assert.Equal(0.9f, img.FadeColor.R, 3);
        kit.Press(new Vector2(540, 960));
        Assert.Equal(SelectionState.Pressed, b.CurrentSelectionState);
        Assert.Equal(0.5f, img.FadeColor.R, 3);
        kit.Release(new Vector2(540, 960));
        // Leaving the button ends the hover, which would otherwise hide the selected state.
        kit.MoveTo(new Vector2(10, 10));
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState); // the tap selected it
        b.Interactable = false;
        kit.Host.RunFrame();
        Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
        Assert.Equal(ColorBlock.Default.Disabled.A, img.FadeColor.A, 3);
    }

    [Fact]
    public void SpriteSwapAndScaleTransitions()
    {
        using var kit = new UITestKit();
        var pressed = Sprite.Circle(10, "Pressed");
        var b = UIFactory.CreateButton(kit.Root, "B", "B", Color.White);
        var img = (Image)b.TargetGraphic!;
        var normal = img.Sprite;
        b.Transition = SelectableTransition.SpriteSwap;
        // Only the pressed state has a sprite. After the release the button is in a state without
        // one, so OverrideSprite must give the image's normal sprite again.
        b.SpriteState = new SpriteState(null, pressed, null, null);
        kit.Host.RunFrame();
        kit.Press(new Vector2(540, 960));
        Assert.Same(pressed, img.OverrideSprite);
        kit.Release(new Vector2(540, 960));
        Assert.Same(normal, img.OverrideSprite);

        b.Transition = SelectableTransition.Scale;
        b.ScaleState = ScaleBlock.Default with { Pressed = 0.8f, Duration = 0.05f };
        kit.Press(new Vector2(540, 960));
        // The scale change runs over 0.05 seconds, so it needs several frames, unlike the sprite
        // swap, which shows after the press itself.
        kit.Host.RunFrames(5);
        Assert.Equal(0.8f, b.Transform.LocalScale.X, 3);
        kit.Release(new Vector2(540, 960));
        kit.Host.RunFrames(5);
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ScalingAMaskOpensTheRevealAndAHiddenMaskGraphicIsNotDrawn()
    {
        using var kit = new UITestKit();
        var maskImage = UIFactory.CreateImage(kit.Root, "Mask", Color.White, Sprite.Circle(100));
        maskImage.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(400, 400));
        var mask = maskImage.GameObject.AddComponent<Mask>();
        // Hiding the graphic only takes its own mesh out of the draw list; it must go on clipping
        // its children.
        mask.ShowMaskGraphic = false;
        var panel = UIFactory.CreateImage(maskImage.Transform, "Panel", Color.Red);
        panel.RectTransform.Stretch(-1000); // far larger than the mask
        maskImage.Transform.LocalScale = new Vector3(0.001f, 0.001f, 1f);
        kit.Host.RunFrame();
        Assert.DoesNotContain(maskImage.Mesh, kit.Host.DrawList.Meshes);
        // 400 units scaled by 0.001 leave a clip 0.4 wide, so the panel is all but invisible
        // although it is huge itself.
        Assert.True(panel.Mesh.Clip!.Value.Width < 1f);
        maskImage.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1f);
        kit.Host.RunFrame();
        var clip = panel.Mesh.Clip!.Value;
        // 400 * 2.5 = 1000, centred at x 540, so the clip runs from 40 to 1040. The hit points
        // below, 560 and 20, lie on either side of its left edge.
        Assert.Equal(1000, clip.Width, 1);
        Assert.Equal(540 - 500, clip.XMin, 1);
        // The clip decides hits too: inside it the panel takes the pointer, outside nothing does.
        Assert.Same(panel, kit.UI.Raycast(new Vector2(560, 960)));
        Assert.Null(kit.UI.Raycast(new Vector2(20, 960)));
    }

    [Fact]
    public void SiblingOrderDrivesLayoutAndDisabledCanvasesHideTheirTree()
    {
        using var kit = new UITestKit();
        var col = UIFactory.CreateRect("Col", kit.Root);
        col.PlaceCentered(Vector2.Zero, new Vector2(300, 900));
        var group = col.GameObject.AddComponent<VerticalLayoutGroup>();
        // Keeps the rows from being stretched to share the column's 900 units, which the two
        // preferred heights of 100 do not fill.
        group.ChildForceExpandHeight = false;
        var a = UIFactory.CreateImage(col, "A", Color.White);
        a.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        var b = UIFactory.CreateImage(col, "B", Color.White);
        b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        kit.Host.RunFrame();
        Assert.True(a.Transform.LocalPosition.Y > b.Transform.LocalPosition.Y);
        Assert.True(a.Mesh.SortKey < b.Mesh.SortKey);
        // The first sibling is laid out at the top and also gets the smaller sort key, so moving b
        // to the front must swap both the positions and the drawing order.
        b.Transform.SetAsFirstSibling();
        kit.Host.RunFrame();
        Assert.True(b.Transform.LocalPosition.Y > a.Transform.LocalPosition.Y);
        Assert.True(b.Mesh.SortKey < a.Mesh.SortKey);

        // A nested canvas alone must not change what is visible; this is checked first so that the
        // disappearance below can only come from disabling it.
        var sub = col.GameObject.AddComponent<Canvas>();
        kit.Host.RunFrame();
        Assert.Contains(a.Mesh, kit.Host.DrawList.Meshes);
        sub.Enabled = false;
        kit.Host.RunFrame();
        Assert.DoesNotContain(a.Mesh, kit.Host.DrawList.Meshes);
        Assert.Null(kit.UI.Raycast(a.RectTransform.GetScreenBounds().Center));
        // The nested canvas is switched back on while its parent is off: an enabled child canvas
        // must not draw under a disabled one.
        kit.Canvas.Enabled = false;
        sub.Enabled = true;
        kit.Host.RunFrame();
        Assert.Empty(kit.Host.DrawList.Meshes);
    }
}
