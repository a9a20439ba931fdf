/*
 * Runs the tween shortcuts of UI, audio, camera and material objects through one shared scenario.
 * Build turns a kind name into a Case, whose Start and Read delegates hide the type being tweened,
 * and the theory then checks the value before, halfway, at the end and after its owner is
 * destroyed. Read often folds several channels into one float, so that a channel that should stay
 * still spoils the result if it moves. Two further tests cover a rejected mixer parameter and the
 * settings read back from a handle.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class ShortcutTweensTests
{
    // Each case builds its element, starts a one-second linear tween from 'from' to 'to', and reads the tweened value.
    sealed record Case(Func<TweenHandle> Start, Func<float> Read, float From, float To, EngineObject Owner);

    /// <summary>
    /// Creates the element but does not start its tween: that waits until the caller invokes Start,
    /// which lets the test read the untouched value first. Calling it twice with the same kind
    /// gives two independent elements. From and To must be written in the same packed form that
    /// Read returns.
    /// </summary>
    static Case Build(string kind, Transform canvas)
    {
        // Gives the rect known values, anchors and pivot at 0.5, position (10, 20) and size (100,
        // 50), from which the From numbers below are worked out.
        RectTransform Rect()
        {
            var rt = UIFactory.CreateRect("r", canvas);
            rt.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(10, 20), new Vector2(100, 50));
            return rt;
        }
        switch (kind)
        {
            // Y is scaled by 1000 so both axes fit in one number: (10, 20) reads 20,010 and (110,
            // -80) reads -79,890. Halfway is (60, -30), or -29,940, which is also the mean of the
            // two.
            case "anchorPos": { var r = Rect(); return new(() => r.AnchorPosTo(new Vector2(110, -80), 1f), () => r.AnchoredPosition.X + r.AnchoredPosition.Y * 1000f, 10 + 20_000, 110 - 80_000, r); }
            // Adds a million if X leaves 10, so a shortcut that also writes the other axis fails
            // at once.
            case "anchorPosY": { var r = Rect(); return new(() => r.AnchorPosYTo(220, 1f), () => r.AnchoredPosition.Y + (r.AnchoredPosition.X == 10 ? 0 : 1e6f), 20, 220, r); }
            // Both anchors must move together: 0.5 + 0.5 * 10 = 5.5 at the start and 1 + 1 * 10 =
            // 11 at the end.
            case "anchors": { var r = Rect(); return new(() => r.AnchorsTo(new Vector2(1f, 0.5f), 1f), () => r.AnchorMin.X + r.AnchorMax.X * 10f, 5.5f, 11f, r); }
            case "sizeDelta": { var r = Rect(); return new(() => r.SizeDeltaTo(new Vector2(300, 50), 1f), () => r.SizeDelta.X + r.SizeDelta.Y * 1000f, 50_100, 50_300, r); }
            case "pivot": { var r = Rect(); return new(() => r.PivotTo(Vector2.Zero, 1f), () => r.Pivot.Y, 0.5f, 0f, r); }
            case "groupAlpha": { var g = Rect().GameObject.AddComponent<CanvasGroup>(); return new(() => g.FadeTo(0.2f, 1f), () => g.Alpha, 1f, 0.2f, g); }
            case "imageColor":
            {
                var i = UIFactory.CreateImage(canvas, "i", new Color(1, 0, 0, 1));
                // Red, blue and alpha carry the weights 100, 10 and 1. The start reads 100 + 0 + 1
                // = 101, the end 0 + 10 + 0 = 10, and halfway 50 + 5 + 0.5 = 55.5.
                return new(() => i.ColorTo(new Color(0, 0, 1, 0), 1f), () => i.Color.R * 100 + i.Color.B * 10 + i.Color.A, 101, 10, i);
            }
            case "labelAlpha":
            {
                var l = UIFactory.CreateLabel(canvas, "l", "hi");
                l.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                // Red, green and blue must not move.
                return new(() => l.FadeTo(0f, 1f), () => l.Color.A + (l.Color.R == 0.2f && l.Color.G == 0.4f && l.Color.B == 0.6f ? 0 : 100), 1f, 0f, l);
            }
            case "fill":
            {
                var i = UIFactory.CreateImage(canvas, "i", Color.White, null, ImageType.Filled);
                // The tween runs from the current value, so the fill has to start away from its
                // target of 1.
                i.FillAmount = 0f;
                return new(() => i.FillTo(1f, 1f), () => i.FillAmount, 0f, 1f, i);
            }
            case "slider":
            {
                var s = UIFactory.CreateSlider(canvas, "s", 0f, 10f, 2f);
                // Both ends lie inside the 0 to 10 range of the slider, so its limits play no part
                // in the result.
                return new(() => s.ValueTo(8f, 1f), () => s.Value, 2f, 8f, s);
            }
            case "preferred":
            {
                var e = Rect().GameObject.AddComponent<LayoutElement>();
                e.PreferredWidth = 100; e.PreferredHeight = 40;
                // The height is 40 at both ends and adds a steady 40,000, so only a change of
                // width may show.
                return new(() => e.PreferredSizeTo(new Vector2(200, 40), 1f), () => e.PreferredWidth + e.PreferredHeight * 1000f, 40_100, 40_200, e);
            }
            case "minHeight":
            {
                var e = Rect().GameObject.AddComponent<LayoutElement>();
                // The width of 7 is a marker: Read adds a million if the height tween disturbs it.
                e.MinHeight = 0; e.MinWidth = 7;
                return new(() => e.MinHeightTo(60, 1f), () => e.MinHeight + (e.MinWidth == 7 ? 0 : 1e6f), 0, 60, e);
            }
            case "volume": { var a = new GameObject("a").AddComponent<AudioSource>(); return new(() => a.VolumeTo(0f, 1f), () => a.Volume, 1f, 0f, a); }
            case "pan": { var a = new GameObject("a").AddComponent<AudioSource>(); return new(() => a.PanTo(-1f, 1f), () => a.PanStereo, 0f, -1f, a); }
            case "mixer":
            {
                var owner = new GameObject("music");
                var m = AudioMixer.CreateDefault();
                // The mixer is not what the tween is tied to here. The separate GameObject passed
                // as owner is what IsTweening looks up and what ends the tween when destroyed.
                return new(() => m.ParameterTo(AudioMixer.MusicVolume, -40f, 1f, owner), () => m.GetFloat(AudioMixer.MusicVolume), 0f, -40f, owner);
            }
            case "orthoSize":
            {
                var cam = new GameObject("cam").AddComponent<Camera>();
                cam.Orthographic = true;
                cam.OrthographicSize = 5f;
                return new(() => cam.OrthoSizeTo(9f, 1f), () => cam.OrthographicSize, 5f, 9f, cam);
            }
            case "rendererColor":
            {
                var r = new GameObject("box").AddComponent<MeshRenderer>();
                r.Material.Color = new Color(1, 1, 1, 1);
                // Green is 1 at both ends and adds a steady 10, so the reading falls from 11 to 10
                // through red alone.
                return new(() => r.MaterialColorTo(new Color(0, 1, 1, 1), 1f), () => r.Material.Color.R + r.Material.Color.G * 10, 11, 10, r);
            }
            case "materialAlpha":
            {
                var owner = new GameObject("owner");
                var m = new Material(new Color(0.5f, 0.5f, 0.5f, 1f));
                // As with the mixer, the owner is passed in. The red check adds 100 if the fade
                // touches more than alpha.
                return new(() => m.FadeTo(0f, 1f, owner), () => m.Alpha + (m.Color.R == 0.5f ? 0 : 100), 1f, 0f, owner);
            }
            // A kind in the theory without a case here fails loudly instead of passing untested.
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("anchorPos")]
    [InlineData("anchorPosY")]
    [InlineData("anchors")]
    [InlineData("sizeDelta")]
    [InlineData("pivot")]
    [InlineData("groupAlpha")]
    [InlineData("imageColor")]
    [InlineData("labelAlpha")]
    [InlineData("fill")]
    [InlineData("slider")]
    [InlineData("preferred")]
    [InlineData("minHeight")]
    [InlineData("volume")]
    [InlineData("pan")]
    [InlineData("mixer")]
    [InlineData("orthoSize")]
    [InlineData("rendererColor")]
    [InlineData("materialAlpha")]
    public void A_shortcut_moves_its_value_halfway_then_to_the_end_and_stops_with_its_owner(string kind)
    {
        using var k = new TweenHost();
        var canvas = UIFactory.CreateScreenCanvas().Transform;
        var c = Build(kind, canvas);
        // Confirms that From matches the fresh element before anything starts, because the halfway
        // check below is computed from it.
        Assert.Equal(c.From, c.Read(), 3);

        // Linear replaces the default out-quad ease, under which half the time would give three
        // quarters of the way.
        var h = c.Start().WithEase(Ease.Linear);
        Assert.True(Tweens.IsTweening(c.Owner));
        k.Frames(30);
        // Compared to one decimal only: a float near 50,000 has steps of about 0.004, which packed
        // readings cannot escape.
        Assert.Equal((c.From + c.To) / 2f, c.Read(), 1);
        // Makes 61 frames in all, one more than the 60 of a one-second tween, so rounding in the
        // summed time cannot leave it unfinished.
        k.Frames(31);
        Assert.Equal(c.To, c.Read(), 3);
        Assert.False(h.IsActive);

        // A second run, cut short by destroying the owner: the value stays where it was and nothing is logged.
        var again = Build(kind, canvas);
        again.Start().WithEase(Ease.Linear);
        k.Frames(15);
        var stopped = again.Read();
        // Owner is either a component, whose GameObject has to be destroyed, or a bare GameObject
        // as in the mixer and materialAlpha cases. The cast throws for anything else.
        EngineObject.Destroy(again.Owner is Component comp ? comp.GameObject : (GameObject)again.Owner);
        k.Frames(30);
        Assert.Equal(stopped, again.Read(), 3);
        Assert.Empty(k.Exceptions);
    }

    [Fact]
    public void A_mixer_tween_refuses_a_parameter_the_mixer_does_not_expose()
    {
        using var k = new TweenHost();
        var m = AudioMixer.CreateDefault();
        // The name is checked when the tween is created, so the exception reaches the caller
        // without a frame being run.
        var e = Assert.Throws<ArgumentException>(() => m.ParameterTo("Nope", -10f, 1f));
        Assert.Contains("Nope", e.Message);
    }

    [Fact]
    public void Settings_read_back_what_the_tween_was_given()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        var h = t.MoveXTo(3f, 1f).WithDelay(0.25f).WithEase(Ease.InOutCubic).Repeat(4, LoopMode.Yoyo);
        Assert.Equal(0.25f, h.GetDelay());
        Assert.Equal(Ease.InOutCubic, h.GetEase());
        Assert.Equal(4, h.GetLoops());
        Assert.Equal(LoopMode.Yoyo, h.GetLoopMode());
        // Once killed, the handle no longer reaches a tween and GetDelay answers 0 instead of the
        // 0.25 set above.
        h.Kill();
        Assert.Equal(0f, h.GetDelay());
    }
}
