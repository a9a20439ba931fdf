/*
 * Exercises the tween engine through its public calls: single tweens, sequences, control by target
 * or by handle, and clean endings. A test typically creates a TweenHost, starts tweens on fresh
 * transforms, steps a known number of frames and compares the value with one worked out by hand. A
 * frame lasts 1/60 s, so 30 frames are half a second, and Linear is set where the expected value
 * should be a plain fraction. Tests that only need a finished tween often run a frame or more
 * beyond its length, which absorbs rounding in the summed time. The last two guard against
 * allocation per frame and inexact end values.
 */
using Engine.Hosting;
using Engine.Testing;
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void A_move_follows_its_ease_and_completes_once_at_the_end()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        int completes = 0;
        var h = t.MoveTo(new Vector3(10, 0, 0), 1f).WithEase(Ease.Linear).OnComplete(() => completes++);
        k.Frames(30);
        Assert.Equal(5f, t.Position.X, 3);
        Assert.True(h.IsPlaying);
        k.Frames(30);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.Equal(1, completes);
        Assert.False(h.IsActive);
        // The extra frames show that a finished tween does not report completion again.
        k.Frames(5);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        t.MoveXTo(1f, 1f);
        k.Frames(30);
        // Out-quad at half time is 1 - (1 - 0.5)^2 = 0.75.
        Assert.Equal(0.75f, t.Position.X, 3);
    }

    /// <summary>Starts a tween of the given length from its own Update and notes the frames.</summary>
    sealed class Starter : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame runs, because the first Update already starts the
        /// tween with it.
        /// </summary>
        public float Duration;
        /// <summary>
        /// A StartFrame of 0 means not started, which relies on the frame count being above 0 in
        /// the first Update. The others start at -1, so a callback that never fires cannot match a
        /// real frame.
        /// </summary>
        public int StartFrame, CompleteFrame = -1, DelayedFrame = -1;
        public float ValueInStartFrame = -1;

        protected override void Update()
        {
            if (StartFrame != 0) return;
            StartFrame = Time.FrameCount;
            Transform.MoveXTo(7f, Duration).OnComplete(() => CompleteFrame = Time.FrameCount);
            // Passing this as the last argument ties the delayed call to the component.
            Tweens.After(0f, () => DelayedFrame = Time.FrameCount, this);
        }

        protected override void LateUpdate()
        {
            // LateUpdate comes after Update in the same frame, so it would catch a tween that
            // moved the object in the very frame it was started.
            if (Time.FrameCount == StartFrame) ValueInStartFrame = Transform.Position.X;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void Completions_and_delayed_calls_come_in_a_later_frame(float duration)
    {
        using var k = new TweenHost();
        var s = new GameObject("s").AddComponent<Starter>();
        s.Duration = duration;
        // Both durations are shorter than one frame of about 0.0167 s, so the tween could finish
        // as soon as it is advanced. It must still wait for the frame after the start, as must the
        // zero delay.
        k.Frames(4);
        Assert.Equal(0f, s.ValueInStartFrame);
        Assert.Equal(s.StartFrame + 1, s.CompleteFrame);
        Assert.Equal(s.StartFrame + 1, s.DelayedFrame);
        // A zero-length tween lands on its end value in one step, no in-between.
        Assert.Equal(7f, s.Transform.Position.X);
    }

    [Fact]
    public void A_yoyo_of_two_loops_returns_to_the_start_and_reports_each_loop()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        t.LocalPosition = new Vector3(2, 0, 0);
        int steps = 0, completes = 0;
        // One loop goes from 2 to 6 in 30 frames and the next comes back. Frame 45 is halfway home
        // at 4, and frame 60 is at 2 again. OnLoop counts the final loop too, hence two steps next
        // to a single completion.
        t.LocalMoveXTo(6f, 0.5f).WithEase(Ease.Linear).Repeat(2, LoopMode.Yoyo)
            .OnLoop(() => steps++).OnComplete(() => completes++);
        k.Frames(30);
        Assert.Equal(6f, t.LocalPosition.X, 3);
        k.Frames(15);
        Assert.Equal(4f, t.LocalPosition.X, 3);
        k.Frames(15);
        Assert.Equal(2f, t.LocalPosition.X, 4);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void An_incremental_spin_of_359_degrees_per_loop_adds_up_over_three_loops()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        // Incremental starts each loop where the last one ended, and FullTurns keeps 359 degrees
        // from being shortened to -1.
        var h = t.LocalRotateTo(new Vector3(0, 0, 359), 0.5f, RotateMode.FullTurns).WithEase(Ease.Linear)
            .Repeat(3, LoopMode.Incremental);
        k.Frames(30);
        Assert.Equal(359f, MathUtil.ToEuler(t.LocalRotation).Z, 2);
        k.Frames(15);
        // One and a half loops make 538.5 degrees, which reads as 178.5 once a full turn is taken
        // off.
        Assert.Equal(NormalizedNear(359f + 179.5f), MathUtil.ToEuler(t.LocalRotation).Z, 2);
        k.Frames(45);
        Assert.False(h.IsActive);
        // 3 x 359 = 1077 degrees, which is 357 on the dial.
        Assert.Equal(357f, MathUtil.ToEuler(t.LocalRotation).Z, 2);
    }

    /// <summary>
    /// Brings a summed angle into the range that ToEuler is compared in.
    /// </summary>
    static float NormalizedNear(float degrees) => MathUtil.NormalizeAngle(degrees);

    [Fact]
    public void Euler_rotation_takes_the_short_way_unless_asked_for_full_turns()
    {
        using var k = new TweenHost();
        var shortWay = k.NewTransform("a");
        var fullTurn = k.NewTransform("b");
        shortWay.LocalRotateTo(new Vector3(0, 0, 350), 1f).WithEase(Ease.Linear);
        fullTurn.LocalRotateTo(new Vector3(0, 0, 350), 1f, RotateMode.FullTurns).WithEase(Ease.Linear);
        k.Frames(30);
        // The short way to 350 degrees is -10, so halfway is -5, read as 355. With full turns the
        // object covers all 350 degrees and stands at 175.
        Assert.Equal(355f, MathUtil.ToEuler(shortWay.LocalRotation).Z, 2);
        Assert.Equal(175f, MathUtil.ToEuler(fullTurn.LocalRotation).Z, 2);
    }

    [Theory]
    [InlineData(0.3f, 10, 1f)]
    [InlineData(-0.2f, 6, 0.5f)]
    public void A_punch_swings_away_and_ends_where_it_began(float amount, int vibrato, float elasticity)
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        t.LocalScale = new Vector3(1, 2, 1);
        var start = t.LocalScale;
        var h = t.PunchScale(new Vector3(amount), 0.5f, vibrato, elasticity);
        float firstSwing = 0f;
        // Two frames are early enough to still be inside the first swing, whose direction has to
        // follow the sign of the amount.
        k.Frames(2);
        firstSwing = t.LocalScale.X - start.X;
        Assert.Equal(MathF.Sign(amount), MathF.Sign(firstSwing));
        // Makes 32 frames against the 30 of a half-second punch.
        k.Frames(30);
        Assert.False(h.IsActive);
        // No tolerance is given, so the punch must restore the start scale itself and leave no
        // remainder, including the differing Y of 2.
        Assert.Equal(start, t.LocalScale);
    }

    [Fact]
    public void Punches_of_position_and_rotation_return_to_the_start_too()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        t.LocalPosition = new Vector3(1, 1, 1);
        t.PunchPosition(new Vector3(0, 1, 0), 0.4f);
        t.PunchRotation(new Vector3(0, 0, 30), 0.4f);
        // Frame 10 falls inside the 0.4 s punch, which takes 24 frames, and frame 30 after it.
        k.Frames(10);
        Assert.NotEqual(1f, t.LocalPosition.Y);
        k.Frames(20);
        Assert.Equal(new Vector3(1, 1, 1), t.LocalPosition);
        Assert.True(MathUtil.Angle(Quaternion.Identity, t.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void A_sequence_places_tweens_reports_its_length_and_calls_back_in_order()
    {
        using var k = new TweenHost();
        var a = k.NewTransform("a");
        var b = k.NewTransform("b");
        var log = new List<string>();
        // The timeline: a runs 0 to 1 s, b is joined at the start of a and ends at 0.5 s, the
        // interval lasts to 1.5 s and the callback sits there. The last tween is also placed at
        // 1.5 s, but its delay moves its start to 1.75 s and its end to 2 s, so a nested delay
        // counts towards the length.
        var seq = Tweens.Sequence()
            .Append(a.MoveXTo(1f, 1f).OnComplete(() => log.Add("a")))
            .Join(b.MoveXTo(1f, 0.5f).OnComplete(() => log.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("call"))
            .Append(a.MoveYTo(2f, 0.25f).WithDelay(0.25f).OnStart(() => log.Add("c start")).OnComplete(() => log.Add("c")))
            .OnComplete(() => log.Add("sequence"));
        Assert.Equal(2f, seq.TotalDuration, 5);
        k.Frames(60);
        // b was added after a but ends earlier: the log follows the timeline, not the order of
        // building.
        Assert.Equal(new[] { "b", "a" }, log);
        Assert.Equal(0f, a.Position.Y);
        k.Frames(61);
        Assert.Equal(new[] { "b", "a", "call", "c start", "c", "sequence" }, log);
        Assert.Equal(2f, a.Position.Y, 4);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Prepend_and_insert_place_work_at_the_given_times()
    {
        using var k = new TweenHost();
        var a = k.NewTransform();
        var calls = new List<float>();
        // PrependInterval pushes the move to 0.5 through 1.5 s. InsertCallback comes after it, so
        // its 0.25 s is measured on the shifted timeline. PrependCallback goes to the very front
        // and adds no length.
        var seq = Tweens.Sequence()
            .Append(a.MoveXTo(1f, 1f).WithEase(Ease.Linear))
            .PrependInterval(0.5f)
            .InsertCallback(0.25f, () => calls.Add(k.Host.Time.Time))
            .PrependCallback(() => calls.Add(-1f));
        Assert.Equal(1.5f, seq.TotalDuration, 5);
        k.Frames(30);
        // Both callbacks have run by 0.5 s while the move is only about to begin; 30 frames later
        // it is halfway.
        Assert.Equal(0f, a.Position.X, 4);
        Assert.Equal(2, calls.Count);
        k.Frames(30);
        Assert.Equal(0.5f, a.Position.X, 3);
    }

    [Fact]
    public void A_nested_looping_tween_counts_all_its_loops_in_the_sequence_length()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        int steps = 0;
        var seq = Tweens.Sequence()
            .Append(t.MoveXTo(1f, 0.25f).WithEase(Ease.Linear).Repeat(4, LoopMode.Yoyo).OnLoop(() => steps++))
            .AppendInterval(0.5f)
            .Repeat(2);
        // Four loops of 0.25 s plus the 0.5 s interval give 1.5 s for one pass. Duration is that
        // one pass, TotalDuration both passes.
        Assert.Equal(1.5f, seq.Duration, 5);
        Assert.Equal(3f, seq.TotalDuration, 5);
        k.Frames(60);
        Assert.Equal(4, steps);
        // An even number of yoyo loops ends at the start value, so X is 0 although the tween aims
        // at 1.
        Assert.Equal(0f, t.Position.X, 4);
        k.Frames(121);
        Assert.Equal(8, steps);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_children_backwards_on_the_way_back()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        int callbacks = 0;
        // One pass takes 1 s: X goes from 0 to 1 in the first half and from 1 to 3 in the second.
        // Three yoyo passes run forward, back and forward, and so end at 3.
        var seq = Tweens.Sequence()
            .Append(t.MoveXTo(1f, 0.5f).WithEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .Append(t.MoveXTo(3f, 0.5f).WithEase(Ease.Linear))
            .Repeat(3, LoopMode.Yoyo);
        var seen = new List<float>();
        for (int f = 0; f < 180; f++)
        {
            k.Frames(1);
            seen.Add(t.Position.X);
        }
        // Index n holds the value after n + 1 frames, so index 44 is 45 frames or 0.75 s: halfway
        // from 1 to 3.
        Assert.Equal(2f, seen[44], 3);    // 0.75 s, forward
        Assert.Equal(2f, seen[74], 3);    // 1.25 s, on the way back
        Assert.Equal(0.5f, seen[104], 3); // 1.75 s
        Assert.Equal(2f, seen[164], 3);   // 2.75 s, forward again
        Assert.Equal(3f, seen[^1], 4);
        // The faster child covers 2 units in 30 frames, about 0.067 a frame. The limit of 0.15
        // lets that pass but catches a child that snaps to its start or end when the direction
        // turns.
        for (int i = 1; i < seen.Count; i++)
            Assert.True(MathF.Abs(seen[i] - seen[i - 1]) < 0.15f, $"jump at frame {i}: {seen[i - 1]} -> {seen[i]}");
        Assert.False(seq.IsActive);
        Assert.Equal(2, callbacks); // callbacks fire on the way forward only
    }

    [Fact]
    public void An_ease_on_the_sequence_shapes_the_whole_timeline()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        Tweens.Sequence().Append(t.MoveXTo(1f, 1f).WithEase(Ease.Linear)).WithEase(Ease.InQuad);
        // The outer ease bends the time of the whole sequence: at half time in-quad gives 0.5 *
        // 0.5 = 0.25, where the linear child then stands.
        k.Frames(30);
        Assert.Equal(0.25f, t.Position.X, 3);
    }

    [Fact]
    public void Jumping_to_a_time_plays_on_from_there()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        int completes = 0;
        var seq = Tweens.Sequence()
            .Append(t.MoveXTo(1f, 1f).WithEase(Ease.Linear))
            .Append(t.MoveXTo(3f, 1f).WithEase(Ease.Linear))
            .OnComplete(() => completes++);
        // At 1.5 s the second move, which begins at the 1 left by the first, is halfway to 3. The
        // value is there right after the call, without a frame being run.
        seq.JumpTo(1.5f, andPlay: true);
        Assert.Equal(2f, t.Position.X, 4);
        Assert.True(seq.IsPlaying);
        k.Frames(30);
        Assert.Equal(3f, t.Position.X, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Killing_by_target_stops_without_completing_and_complete_runs_the_completion_once()
    {
        using var k = new TweenHost();
        var a = k.NewTransform("a");
        var b = k.NewTransform("b");
        int aComplete = 0, aKill = 0, bComplete = 0;
        var ha = a.MoveXTo(10f, 1f).WithEase(Ease.Linear).OnComplete(() => aComplete++).OnKill(() => aKill++);
        var hb = b.MoveXTo(10f, 1f).OnComplete(() => bComplete++);
        k.Frames(30);
        // Kill and Complete by target return how many tweens they reached.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.Equal(1, Tweens.Complete(b));
        // The tween of b has already completed, so this second call must change nothing; bComplete
        // stays at 1.
        hb.Complete();
        k.Frames(60);
        Assert.Equal(0, aComplete);
        Assert.Equal(1, aKill);
        // A killed tween leaves its target where it was, at half of 10, and does not jump to the
        // end.
        Assert.Equal(5f, a.Position.X, 3);
        Assert.False(ha.IsActive);
        Assert.Equal(1, bComplete);
        Assert.Equal(10f, b.Position.X);
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Fact]
    public void Killing_a_tree_reaches_tweens_of_components_of_the_object_and_its_children()
    {
        using var k = new TweenHost();
        var root = k.NewTransform("root");
        var child = k.NewTransform("child", root);
        var grandchild = k.NewTransform("grandchild", child);
        var outside = k.NewTransform("outside");
        // Three ways of belonging to the tree: the root's own transform, a transform two levels
        // down, and a delayed call tied to a GameObject instead of a component.
        var inTree = new[] { root.MoveXTo(1f, 1f), grandchild.ScaleTo(2f, 1f), Tweens.After(1f, () => { }, child.GameObject) };
        var other = outside.MoveXTo(1f, 1f);
        Assert.Equal(3, Tweens.PauseTree(root.GameObject));
        Assert.False(inTree[1].IsPlaying);
        Assert.True(other.IsPlaying);
        // The tweens are still paused here, so KillTree has to count paused ones as well.
        Assert.Equal(3, Tweens.KillTree(root.GameObject));
        foreach (var h in inTree) Assert.False(h.IsActive);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_ends_quietly()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        int called = 0;
        var h = t.MoveXTo(10f, 1f).OnComplete(() => called++).OnUpdate(() => _ = t.Position);
        var seq = Tweens.Sequence().Append(t.ScaleTo(3f, 0.5f)).AppendCallback(() => called++);
        k.Frames(10);
        // Destroyed after 10 frames, while both the move and the scale tween are still running.
        EngineObject.Destroy(t.GameObject);
        k.Frames(60);
        Assert.False(h.IsActive);
        Assert.False(seq.IsActive); // the sequence itself has no target and plays its callback
        // The one call comes from the sequence. The OnComplete of the move must not run for a
        // destroyed target.
        Assert.Equal(1, called);
        Assert.Empty(k.Exceptions);
    }

    [Fact]
    public void Pause_and_play_work_by_target_and_by_handle()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        int plays = 0;
        var h = t.MoveXTo(1f, 1f).WithEase(Ease.Linear).OnPlay(() => plays++);
        k.Frames(15);
        Tweens.Pause(t);
        Assert.False(h.IsPlaying);
        Assert.True(h.IsActive);
        var x = t.Position.X;
        // Paused frames do not count: 15 before and 15 after the pause give 30 played frames, so X
        // ends at 0.5.
        k.Frames(20);
        Assert.Equal(x, t.Position.X);
        h.Play();
        k.Frames(15);
        Assert.Equal(0.5f, t.Position.X, 3);
        h.Pause();
        Tweens.Play(t);
        Assert.True(h.IsPlaying);
        // OnPlay fires for the first start and for each of the two resumes, one by handle and one
        // by target.
        Assert.Equal(3, plays);
    }

    [Fact]
    public void Restart_and_rewind_go_back_to_the_start_values()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        int starts = 0, completes = 0;
        // KeepAlive leaves the finished tween active, so the handle can still rewind and restart
        // it. Without it, completion would end the handle as in the other tests.
        var h = t.MoveXTo(4f, 0.5f).WithEase(Ease.Linear).KeepAlive().OnStart(() => starts++).OnComplete(() => completes++);
        k.Frames(30);
        Assert.Equal(4f, t.Position.X);
        Assert.True(h.IsActive);
        Assert.True(h.IsComplete);
        Assert.False(h.IsPlaying);
        h.Rewind();
        Assert.Equal(0f, t.Position.X);
        // Rewind goes back to the start and stays there; playing again takes a Restart.
        k.Frames(10);
        Assert.Equal(0f, t.Position.X);
        h.Restart();
        k.Frames(15);
        Assert.Equal(2f, t.Position.X, 3);
        k.Frames(15);
        // Completion is reported for each run, but OnStart only for the first.
        Assert.Equal(2, completes);
        Assert.Equal(1, starts);
        // A tween that is kept alive stays until it is killed.
        h.Kill();
        Assert.False(h.IsActive);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        using var k = new TweenHost();
        var rel = k.NewTransform("rel");
        var from = k.NewTransform("from");
        var fromRelative = k.NewTransform("fromRelative");
        rel.Position = new Vector3(1, 0, 0);
        from.Position = new Vector3(5, 0, 0);
        fromRelative.Position = new Vector3(2, 0, 0);
        // Relative adds the given value to the position at the start: 1 + 2 = 3.
        rel.MoveXTo(2f, 0.5f).AsRelative();
        // From swaps the roles: the tween runs from -5 to the 5 the transform already had.
        from.MoveXTo(-5f, 0.5f).WithEase(Ease.Linear).WithDelay(0.5f).From();
        // With relative the starting value is an offset from the current one, 2 - 1 = 1, and the
        // end is the old 2.
        fromRelative.MoveXTo(-1f, 0.5f).From(relative: true);
        // A "from" tween shows its starting value at once and through its delay.
        Assert.Equal(-5f, from.Position.X);
        Assert.Equal(1f, fromRelative.Position.X);
        k.Frames(30);
        Assert.Equal(3f, rel.Position.X, 4);
        Assert.Equal(-5f, from.Position.X, 4);
        Assert.Equal(2f, fromRelative.Position.X, 4);
        // The 0.5 s delay took the first 30 frames. Fifteen more are half of the tween, midway
        // between -5 and 5.
        k.Frames(15);
        Assert.Equal(0f, from.Position.X, 3);
        k.Frames(15);
        Assert.Equal(5f, from.Position.X, 4);
    }

    [Fact]
    public void Any_field_tweens_through_a_getter_and_setter_and_ints_count_up_in_whole_steps()
    {
        using var k = new TweenHost();
        int coins = 0;
        float level = 1f;
        var seen = new List<int>();
        // OnUpdate runs after the setter, so the list holds the values already written.
        Tweens.To(() => coins, v => coins = v, 100, 1f).WithEase(Ease.Linear).OnUpdate(() => seen.Add(coins));
        Tweens.To(() => level, v => level = v, 3f, 0.5f);
        k.Frames(61);
        Assert.Equal(100, coins);
        Assert.Equal(3f, level);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // At 30 of 60 frames the count is exactly half of 100. Whole numbers can be skipped, since
        // 100 steps do not fit in 60 frames, but this one is hit.
        Assert.Contains(50, seen);
    }

    [Fact]
    public void A_curve_can_be_the_ease()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        // The curve passes 1 on its way. At half time it gives 1.2, so a scale from 1 to 2 stands
        // at 1 + 1 * 1.2 = 2.2, which means the curve's value is not clamped.
        var pop = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        t.ScaleTo(2f, 1f).WithEase(pop);
        t.LocalScale = Vector3.One;
        k.Frames(30);
        Assert.Equal(1f + 1.2f, t.LocalScale.X, 3);
        k.Frames(30);
        Assert.Equal(2f, t.LocalScale.X, 4);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on_or_ends_cleanly()
    {
        using var k = new TweenHost();
        // The callbacks below throw on purpose, and with this policy their exceptions go to the
        // log that k.Exceptions reads.
        k.Host.ExceptionPolicy = HostExceptionPolicy.Log;
        var t = k.NewTransform();
        int completes = 0;
        var h = t.MoveXTo(1f, 0.25f).OnUpdate(() => throw new InvalidOperationException("update"));
        var h2 = t.ScaleTo(2f, 0.25f).OnComplete(() => { completes++; throw new InvalidOperationException("complete"); });
        k.Frames(20);
        Assert.Equal(1f, t.Position.X, 4);
        Assert.False(h.IsActive);
        Assert.False(h2.IsActive);
        Assert.Equal(1, completes);
        Assert.Contains(k.Exceptions, e => e.Contains("complete"));
        // A quarter second is 15 frames, so the update callback has to throw in each of them: one
        // failure must not silence the later calls or stop the tween.
        Assert.True(k.Exceptions.Count(e => e.Contains("update")) >= 15);
    }

    [Fact]
    public void Real_time_tweens_follow_the_real_clock_not_the_clamped_one()
    {
        using var k = new TweenHost();
        var engine = k.NewTransform("engine");
        var real = k.NewTransform("real");
        engine.MoveXTo(1f, 1f).WithEase(Ease.Linear);
        real.MoveXTo(1f, 1f).WithEase(Ease.Linear).UseRealTime();
        // A regular frame first, so both tweens have advanced 1/60 s before the long step.
        k.Frames(1);
        k.Host.Step(0.5f); // the engine clock takes at most 1/15 s of it
        // The engine tween gets 1/60 + 1/15, about 0.083, and the real-time one 1/60 + 0.5, about
        // 0.517.
        Assert.Equal(1f / 60f + 1f / 15f, engine.Position.X, 4);
        Assert.Equal(1f / 60f + 0.5f, real.Position.X, 4);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_pooled_tween_that_took_its_place()
    {
        using var k = new TweenHost();
        var t = k.NewTransform();
        // Lasts 6 frames, so after 10 it is finished and its handle is out of date.
        var old = t.MoveXTo(1f, 0.1f);
        k.Frames(10);
        Assert.False(old.IsActive);
        var fresh = t.MoveYTo(1f, 1f);
        Assert.True(k.Host.Time.FrameCount > 0);
        // Calls through the old handle must be ignored, and must not land on the newer tween.
        old.Kill();
        old.Pause();
        Assert.True(fresh.IsActive);
        k.Frames(2);
        Assert.True(fresh.IsPlaying);
        // A handle that was never given a tween is inactive too and can be asked without throwing.
        Assert.False(default(TweenHandle).IsActive);
    }

    [Fact]
    public void A_thousand_running_tweens_allocate_nothing_per_frame_after_warm_up()
    {
        using var k = new TweenHost();
        var engine = TweenEngine.For(k.Host);
        // The host's own frame has a small fixed cost; measure it first and expect the tweens to add nothing.
        k.Frames(30);
        // Least keeps the lowest figure of its measuring windows, so a one-time cost in one of
        // them does not raise the baseline.
        var baseline = AllocationWindows.Least(() => k.Frames(60));

        var transforms = new Transform[1000];
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i] = k.NewTransform("t" + i);
            // Spreads four kinds of work evenly, 250 objects each: a move, an additive spin, a
            // punch and a sequence. They loop without end so that none drops out while memory is
            // measured. The moves last between 0.5 and 1.1 s, so they do not turn round in step.
            switch (i % 4)
            {
                case 0: t.MoveTo(new Vector3(i, 1, 0), 0.5f + i % 7 * 0.1f).Repeat(-1, LoopMode.Yoyo); break;
                case 1: t.LocalRotateTo(new Vector3(0, 0, 359), 1f, RotateMode.FullTurns).Repeat(-1, LoopMode.Incremental); break;
                case 2: t.PunchScale(new Vector3(0.2f), 0.3f).Repeat(-1); break;
                default:
                    Tweens.Sequence().Append(t.ScaleTo(2f, 0.2f)).AppendInterval(0.1f).Append(t.MoveYTo(3f, 0.2f)).Repeat(-1, LoopMode.Yoyo);
                    break;
            }
        }
        // Short tweens that finish and are replaced every few frames run through the pools.
        void Churn(int f)
        {
            // Each of these lives for 0.05 s, or 3 frames, and is replaced after 6, so finished
            // tweens go back before new ones are wanted.
            for (int i = 0; i < 50; i++) transforms[i].MoveZTo(f, 0.05f);
        }
        // Warm-up: ten rounds of churn fill the pools before anything is measured. The measured
        // window below repeats the same pattern, so it needs no more room than this.
        for (int f = 0; f < 60; f++)
        {
            if (f % 6 == 0) Churn(f);
            k.Frames(1);
        }
        // A pool that still grows once in a window is warm-up, not a per-frame cost: a real per-frame
        // allocation shows in every window, so the best of three must be clean.
        long allocated = AllocationWindows.Least(() =>
        {
            for (int f = 0; f < 60; f++)
            {
                if (f % 6 == 0) Churn(f);
                k.Frames(1);
            }
        }, baseline);
        Assert.True(allocated <= baseline, $"{allocated} bytes over 60 frames with the tweens, {baseline} without");
        // Shows that the thousand endless tweens were really running; otherwise the memory check
        // would pass with nothing to do.
        Assert.True(engine.ActiveCount >= 1000);
    }

    /// <summary>
    /// In floats, start + (end - start) can miss the end by a rounding step, so the final value has
    /// to be written as given. The last row runs there and back and must land exactly on its start
    /// of -2.9.
    /// </summary>
    [Theory]
    [InlineData(-2.9f, 0.35f, Ease.OutBack, 1, LoopMode.Restart, 0.35f)]
    [InlineData(1920f, 0.3f, Ease.OutQuad, 1, LoopMode.Restart, 0.3f)]
    [InlineData(0.1f, 0.7f, Ease.OutElastic, 1, LoopMode.Restart, 0.7f)]
    [InlineData(-2.9f, 0.35f, Ease.InOutSine, 2, LoopMode.Yoyo, -2.9f)]
    public void A_completed_tween_writes_its_exact_end(float start, float end, Ease ease, int loops, LoopMode mode, float expected)
    {
        using var k = new TweenHost();
        var value = start;
        var t = k.NewTransform();
        t.Position = new Vector3(0, 0, start);
        // The same numbers go through two paths, a getter and setter pair here and a single axis
        // of a transform below.
        Tweens.To(() => value, v => value = v, end, 0.3f).WithEase(ease).Repeat(loops, mode);
        t.MoveZTo(end, 0.3f).WithEase(ease).Repeat(loops, mode);

        // One loop takes 18 frames and the two yoyo loops 36, so 60 frames cover every row.
        k.Frames(60);

        // Compared without a precision argument, so a difference in the last bit fails.
        Assert.Equal(expected, value);
        Assert.Equal(expected, t.Position.Z);
    }
}
