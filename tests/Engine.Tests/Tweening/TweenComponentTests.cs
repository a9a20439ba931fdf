/*
 * Drives the two components that hold tweens as data, TweenAnimation and TweenClipPlayer, through
 * their playback methods. The tests set the fields or add a clip first, then call Play and step
 * the host by frames of 1/60 s, reading transforms and callback counts to see where playback
 * stands.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenComponentTests
{
    [Fact]
    public void An_authored_tween_plays_pauses_rewinds_and_restarts_with_its_start_delay()
    {
        using var k = new TweenHost();
        var go = new GameObject("button");
        var anim = go.AddComponent<TweenAnimation>();
        anim.Kind = TweenAnimationKind.LocalMove;
        anim.To = new Vector3(0, 10, 0);
        anim.Duration = 1f;
        anim.Ease = Ease.Linear;
        anim.StartDelay = 0.5f;
        // Nothing may move yet, since the tween waits for Play.
        k.Frames(10);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);

        anim.Play();
        // These 30 frames are used up by the 0.5 s start delay. The next 30 cover half of the
        // one-second move, so Y reaches 5.
        k.Frames(30);
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 4);
        k.Frames(30);
        Assert.Equal(5f, go.Transform.LocalPosition.Y, 3);
        anim.Pause();
        Assert.False(anim.IsPlaying);
        k.Frames(20);
        Assert.Equal(5f, go.Transform.LocalPosition.Y, 3);
        // Play after Pause resumes from Y = 5 without a second delay: 30 more frames finish the
        // move.
        anim.Play();
        k.Frames(30);
        Assert.Equal(10f, go.Transform.LocalPosition.Y, 4);
        Assert.True(anim.Tween.IsActive); // kept for replays

        anim.Rewind();
        Assert.Equal(0f, go.Transform.LocalPosition.Y, 4);
        // Restart picks up the new delay, so 30 frames now give 5 rather than 0.
        anim.StartDelay = 0f;
        anim.Restart();
        k.Frames(30);
        Assert.Equal(5f, go.Transform.LocalPosition.Y, 3);

        EngineObject.Destroy(go);
        k.Frames(1);
        Assert.False(anim.Tween.IsActive);
    }

    [Fact]
    public void A_looping_authored_tween_keeps_running_while_its_screen_stops_its_tasks()
    {
        using var k = new TweenHost();
        var screen = new GameObject("screen");
        var anim = screen.AddComponent<TweenAnimation>();
        anim.Kind = TweenAnimationKind.Scale;
        anim.To = new Vector3(2);
        anim.Duration = 0.5f;
        anim.Loops = -1;
        anim.LoopMode = LoopMode.Yoyo;
        anim.Play();
        k.Frames(5);
        // The loop must not depend on the component's tasks, or stopping them would freeze the
        // scale.
        anim.StopAllTasks();
        var before = screen.Transform.LocalScale;
        k.Frames(5);
        Assert.NotEqual(before, screen.Transform.LocalScale);
    }

    [Fact]
    public void A_clip_player_places_its_tracks_at_their_times_and_replays_on_demand()
    {
        using var k = new TweenHost();
        var go = new GameObject("title");
        var label = new GameObject("label", go.Transform).Transform;
        var player = go.AddComponent<TweenClipPlayer>();
        int calls = 0;
        // The scale track fills 0 to 0.5 s, the label 0.5 to 1 s, and the call sits at 1 s. After
        // 30 frames the scale is therefore done while the label has not moved.
        player.AddClip(new TweenClip("Intro")
            .Add(0f, () => go.Transform.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
            .Add(0.5f, () => label.LocalMoveYTo(4f, 0.5f).SetEase(Ease.Linear))
            .AddCall(1f, () => calls++));
        go.Transform.LocalScale = Vector3.One;
        player.Play();
        Assert.True(player.IsPlaying);
        k.Frames(30);
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
        Assert.Equal(0f, label.LocalPosition.Y, 4);
        k.Frames(31);
        Assert.Equal(4f, label.LocalPosition.Y, 4);
        Assert.Equal(1, calls);
        Assert.False(player.IsPlaying);

        Assert.True(player.Play("Intro"));
        // An unknown name returns false and leaves the running Intro alone, which Stop then
        // completes, firing the call a second time.
        Assert.False(player.Play("Missing"));
        player.Stop(complete: true);
        Assert.Equal(2, calls);
    }
}
