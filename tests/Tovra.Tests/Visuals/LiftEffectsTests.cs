/*
 * Checks what a lift shows beyond its flying: the icons of a speed change, the capsule's climbing
 * and sinking poses, and the pose each theme takes when revealed as a gift. The icon tests call
 * HandleSpeedChanged on the lift of a shared LiftStage, run frames and compare the text from
 * Shown. The model tests instantiate further lift templates on the same host and move the holder
 * above them.
 */
using System.Numerics;
using Engine;
using Tovra.Tests.Gameplay;
using Tovra.Visuals;

namespace Tovra.Tests.Visuals;

public class LiftEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test has its own stage and Dispose
    /// releases it.
    /// </summary>
    readonly LiftStage _play = new();

    public void Dispose() => _play.Dispose();

    LiftAttributeController Icons => _play.View.Attributes!;

    /// <summary>Each icon as "Id:alpha" while shown, two decimals.</summary>
    string Shown() => string.Join(" ", Icons.Attributes.Where(a => a.Image.GameObject.ActiveSelf)
        .Select(a => a.Id + ":" + a.Image.Alpha.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// A multiplier of exactly 1 still counts as a speed-up; the snail is for a slower lift.
    /// </summary>
    [Theory]
    [InlineData(1f, "Lightning")]
    [InlineData(1.5f, "Lightning")]
    [InlineData(0.5f, "Snail")]
    public void ASpeedChangeFadesInItsIcon(float multiplier, string icon)
    {
        _play.Lift.HandleSpeedChanged(true, multiplier);
        // The icon is active at once but fully transparent, which is why it is listed with 0.00
        // before any frame has run.
        Assert.Equal(icon + ":0.00", Shown());
        _play.Host.RunFrames(22);
        Assert.Equal(icon + ":1.00", Shown());
        Assert.All(_play.View.SpeedChangeParticles, p => Assert.True(p.IsPlaying && p.Prewarm));
    }

    [Fact]
    public void ASecondSpeedUpKeepsTheIconAndASlowDownCrossFadesToTheSnail()
    {
        _play.Lift.HandleSpeedChanged(true, 1.5f);
        _play.Host.RunFrames(22);
        _play.Lift.HandleSpeedChanged(true, 2f);
        // One frame is enough to tell: a fade started again would show less than 1.00 here.
        _play.Host.RunFrame();
        Assert.Equal("Lightning:1.00", Shown());

        _play.Lift.HandleSpeedChanged(true, 0.5f);
        _play.Host.RunFrames(10);
        // Ten frames in, both icons are listed, in the order of Attributes, and neither is fully
        // opaque. After 22 frames the lightning is inactive and drops out of the text.
        var halfway = Shown().Split(' ');
        Assert.StartsWith("Lightning:0.", halfway[0], StringComparison.Ordinal);
        Assert.StartsWith("Snail:0.", halfway[1], StringComparison.Ordinal);
        _play.Host.RunFrames(12);
        Assert.Equal("Snail:1.00", Shown());
    }

    [Fact]
    public void EndingMidFadeInFadesOutFromWhereTheIconIsAndANewChangeDuringTheFadeOutBringsItBack()
    {
        _play.Lift.HandleSpeedChanged(true, 1.5f);
        _play.Host.RunFrames(6);
        var reached = Icons.Attributes[0].Image.Alpha;
        Assert.InRange(reached, 0.1f, 0.5f);

        _play.Lift.HandleSpeedChanged(false, 1f);
        _play.Host.RunFrame();
        // The fade-out must start from the alpha reached: a jump to full would exceed the upper
        // bound, a jump to nothing would miss the lower one.
        Assert.InRange(Icons.Attributes[0].Image.Alpha, 0.01f, reached);
        _play.Host.RunFrames(22);
        Assert.Equal("", Shown());
        Assert.All(_play.View.SpeedChangeParticles, p => Assert.False(p.IsPlaying));

        _play.Lift.HandleSpeedChanged(true, 1.5f);
        _play.Host.RunFrames(22);
        _play.Lift.HandleSpeedChanged(false, 1f);
        _play.Host.RunFrames(5);
        // Five frames into the fade-out the icon is wanted again. The 30 frames after it would
        // expose an old fade-out that still ran on and hid the icon.
        _play.Lift.HandleSpeedChanged(true, 1.5f);
        _play.Host.RunFrames(30);
        Assert.Equal("Lightning:1.00", Shown());
    }

    [Theory]
    // Heights of four frames in a row; what the capsule shows on the last.
    [InlineData(0f, 0.01f, 0.02f, 0.03f, "neither")]
    [InlineData(0f, 0.01f, 0.02f, 0.06f, "up")]
    [InlineData(0f, 0.01f, 0.02f, -0.02f, "down")]
    public void TheCapsuleClimbsAndSinksOnlyWhenItMovesMoreThanAHundredthAFrame(float a, float b, float c, float d, string shows)
    {
        var holder = new GameObject("Holder").Transform;
        var view = _play.Host.Resources.Load<Template>("Lift16")!.Instantiate<LiftVisual>(holder);
        var capsule = Assert.IsType<CapsuleSpecialEffects>(view.LiftSpecialEffects);
        var animator = view.ModelAnimator!;
        // One frame per height, since the step from one frame to the next decides. From 0.02,
        // going to 0.06 is a climb of 0.04 and to -0.02 a sink of 0.04, while 0.03 is a step of
        // only 0.01.
        foreach (var y in new[] { a, b, c, d })
        {
            holder.Position = new Vector3(0f, y, 0f);
            _play.Host.RunFrame();
        }
        var up = animator.GetBool(CapsuleSpecialEffects.IsGoingUp);
        var down = animator.GetBool(CapsuleSpecialEffects.IsGoingDown);
        Assert.Equal(shows, up ? "up" : down ? "down" : "neither");

        // Shown as a gift it stays climbing, wherever it goes.
        capsule.ShowGiftRevealEffect();
        // A drop to -5 would normally show sinking, so the climbing flag proves that the reveal
        // overrides the movement.
        holder.Position = new Vector3(0f, -5f, 0f);
        _play.Host.RunFrame();
        Assert.True(animator.GetBool(CapsuleSpecialEffects.IsGoingUp));
        Assert.False(animator.GetBool(LiftVisual.AnimationKeys.Open));
        Assert.Equal((0.2f, 0.8f), (view.CachedTransform.LocalPosition.Y, view.CachedTransform.LocalScale.X));
        Assert.True(view.CachedTransform.Find("Model/GiftBow")!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Lift05", 0.1f, 0.9f)]
    [InlineData("Lift11", 1.8f, 1.2f)]
    [InlineData("Lift23", 0.7f, 1.1f)]
    [InlineData("Lift21", 3f, 0.9f)]
    public void ARevealPoseRaisesAndScalesTheModelItsThemeRidesOn(string model, float y, float scale)
    {
        var holder = new GameObject("Reveal").Transform;
        var view = _play.Host.Resources.Load<Template>(model)!.Instantiate<LiftVisual>(holder);
        // Each axis starts with its own value to tell the rules apart: X is reset to 0, Y is
        // replaced by the theme's height and not added to it, and Z is kept.
        view.CachedTransform.LocalPosition = new Vector3(0.4f, 3f, -1f);

        view.LiftSpecialEffects!.ShowGiftRevealEffect();

        Assert.Equal(new Vector3(0f, y, -1f), view.CachedTransform.LocalPosition);
        Assert.Equal(new Vector3(scale), view.CachedTransform.LocalScale);
    }
}
