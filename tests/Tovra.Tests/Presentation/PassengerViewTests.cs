/*
 * Checks what a passenger's view does over its life: animator parameters for each state change,
 * pausing, boarding a lift, leaving, panic, death, freezing and return to the pool. Tests spawn or
 * queue passengers in a FloorKit and either call the view directly or run the kit's clock and look
 * at the result. Where boarding is involved, a hook on the kit's refresh moves the passenger on
 * frame by frame. RecordingSounds stands in for the sound manager where a test has to count sounds
 * or read their pan.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Tovra.Animation;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Tovra.Tests.Gameplay;
using Tovra.Visuals;
using Varn;
using Varn.Helpers;
using Varn.Managers;
using static Tovra.Tests.Gameplay.FloorKit;

namespace Tovra.Tests.Presentation;

/// <summary>A sound manager that plays nothing and keeps what it was asked to play, with the pan.</summary>
sealed class RecordingSounds : VarnBase, ISoundManager
{
    /// <summary>
    /// Keeps the calls in order; a call that carries no pan is stored with 0.
    /// </summary>
    public List<(string Clip, float Pan)> Played { get; } = new();

    /// <summary>
    /// Returns null because no source is playing, so the calling code has to cope with a sound that
    /// has none.
    /// </summary>
    AudioSource? Note(string clip, float pan = 0f)
    {
        Played.Add((clip, pan));
        return null;
    }

    public AudioSource? PlayClip(string clip) => Note(clip);
    public AudioSource? PlayClipWithPan(string clip, float pan) => Note(clip, pan);
    public AudioSource? PlayClipWithPan(ExtendedAudioClip clip, float pan) => Note(clip.Name, pan);
    /// <summary>
    /// Delayed clips, stingers and music are not noted, so a test that counts Played sees only
    /// clips asked for at once.
    /// </summary>
    public PlayClipTask PlayClip(string clip, float delay) => new(null, clip, 0f);
    public PlayClipTask PlayClip(string clip, float delay, float duration) => new(null, clip, 0f);
    public AudioSource? PlayClip(ExtendedAudioClip clip) => Note(clip.Name);
    /// <summary>
    /// Notes the base name as it was given; no variation is picked.
    /// </summary>
    public AudioSource? PlayClipRandom(string basename) => Note(basename);
    public AudioSource? PlayStinger(string stinger) => null;
    public void PlayStinger(string stinger, float delay) { }
    public AudioSource? PlayMusic(string music) => null;
    public void PlayMusic(string music, float delay) { }
}

public class PassengerViewStateTests
{
    static readonly string[] Bools = [PassengerAnimation.Running, PassengerAnimation.Standing, PassengerAnimation.Mirror];
    /// <summary>
    /// Only these triggers are compared by the state test. One outside the list, such as Dying,
    /// could be set without the test noticing.
    /// </summary>
    static readonly string[] Triggers =
    [
        PassengerAnimation.Idle, PassengerAnimation.WalkNow, PassengerAnimation.RunNow, PassengerAnimation.Riding,
        PassengerAnimation.NeutralPose, PassengerAnimation.CelebrationTrigger,
    ];

    /// <summary>The parameters a state change leaves: bools as 0/1, set triggers by name, "Offset" as a number.</summary>
    static Dictionary<string, string> Read(Engine.Animation.Animator animator)
    {
        // An unset trigger gets no entry at all, so looking it up gives null. The invariant
        // culture keeps the offset as "0.5" on machines that write decimals with a comma.
        var read = new Dictionary<string, string>();
        foreach (var b in Bools) read[b] = animator.GetBool(b) ? "1" : "0";
        foreach (var t in Triggers)
            if (animator.IsTriggerSet(t)) read[t] = "set";
        read[PassengerAnimation.Offset] = animator.GetFloat(PassengerAnimation.Offset).ToString(CultureInfo.InvariantCulture);
        return read;
    }

    // Each change runs from two baselines, every bool up and every bool down, so a parameter the change sets shows
    // in both and one it leaves alone keeps its baseline.
    [Theory]
    [InlineData(PassengerState.Walking, PassengerState.Inactive, "Running=0 Standing=0", true)]
    [InlineData(PassengerState.Running, PassengerState.Queued, "WalkNow Running=0 Standing=0", true)]
    [InlineData(PassengerState.Running, PassengerState.Walking, "Running=1 Standing=0", true)]
    [InlineData(PassengerState.Queued, PassengerState.Walking, "Standing=1 Running=0 Idle", true)]
    [InlineData(PassengerState.Waiting, PassengerState.Queued, "Standing=1 Running=0 Idle", true)]
    [InlineData(PassengerState.ReachedLift, PassengerState.Running, "", true)]
    [InlineData(PassengerState.EnteringLift, PassengerState.PrepareForBoarding, "Standing=0", true)]
    [InlineData(PassengerState.RidingLift, PassengerState.EnteringLift, "Standing=1 Riding", true)]
    [InlineData(PassengerState.ExitingLift, PassengerState.RidingLift, "Running=1 Standing=0 NeutralPose", true)]
    [InlineData(PassengerState.WalkingAway, PassengerState.ExitingLift, "Mirror=1 Offset=0.5", true)]
    [InlineData(PassengerState.PrepareForBoarding, PassengerState.Walking, "", false)]
    [InlineData(PassengerState.PrepareForBoarding, PassengerState.ReachedLift, "", false)]
    [InlineData(PassengerState.PrepareForBoarding, PassengerState.Queued, "WalkNow Running=0 Standing=0", true)]
    [InlineData(PassengerState.Celebrating, PassengerState.Queued, "Idle", true)]
    [InlineData(PassengerState.TurnAndEnqueue, PassengerState.WalkingAway, "NeutralPose", true)]
    public void EachStateChangeSetsItsParametersAndShowsThePatienceInterface(PassengerState next, PassengerState old, string sets, bool commonStep)
    {
        using var kit = new FloorKit();
        var passenger = kit.Spawn(kit.Left(2), "Blue", start: false);
        var view = View(passenger);
        var animator = view.Animator!;
        // Turns a row's text into expected readings: "WalkNow Running=0" becomes WalkNow with
        // "set" and Running with "0". A name without an equals sign is therefore a trigger.
        var expected = sets.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split('='))
            .ToDictionary(p => p[0], p => p.Length > 1 ? p[1] : "set");

        foreach (var baseline in new[] { false, true })
        {
            foreach (var b in Bools) animator.SetBool(b, baseline);
            foreach (var t in Triggers) animator.ResetTrigger(t);
            // A baseline of 0.25 differs from the 0.5 that walking away sets, so both a written
            // and an untouched offset can be recognised.
            animator.SetFloat(PassengerAnimation.Offset, 0.25f);
            view.SetPatienceShown(false);
            var before = Read(animator);

            // No frame runs between the two readings, so triggers are still set when they are read
            // and no transition has used them up.
            view.StateChanged(next, old);

            var after = Read(animator);
            foreach (var (name, value) in expected) Assert.Equal(value, after.GetValueOrDefault(name));
            foreach (var (name, value) in before)
                if (!expected.ContainsKey(name)) Assert.Equal(value, after.GetValueOrDefault(name));
            // The loop above covers only names present before the change, and all triggers were
            // reset then. Comparing the counts catches a trigger that was set without being
            // expected.
            Assert.Equal(Triggers.Count(expected.ContainsKey), Triggers.Count(after.ContainsKey));
            // The patience interface was hidden before the change, so it shows only if the common
            // step ran. The two rows with false both go to PrepareForBoarding, from Walking and
            // from ReachedLift.
            Assert.Equal(commonStep, view.IsPatienceShown);
        }
    }

    /// <summary>
    /// The cast makes a value with no handling of its own, and the view must refuse it by naming
    /// its parameter instead of ignoring it.
    /// </summary>
    [Fact]
    public void AStateOutsideTheListIsOutOfRange()
    {
        using var kit = new FloorKit();
        var view = View(kit.Spawn(kit.Left(2), "Blue", start: false));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => view.StateChanged((PassengerState)15, PassengerState.Walking));
        Assert.Equal("newState", error.ParamName);
    }

    /// <summary>
    /// Starts one tween on the view's root and one on the model's holder, since a pause has to stop
    /// both objects as well as the animator.
    /// </summary>
    [Fact]
    public void APauseFreezesTheAnimationAndTheViewsTweensUntilResumed()
    {
        using var kit = new FloorKit();
        var passenger = kit.Spawn(kit.Left(2), "Blue", start: false);
        var view = View(passenger);
        var holder = view.CurrentVisual!.Transform.Parent!;
        view.Transform.MoveXTo(view.Position.X + 1f, 1f);
        holder.RotateTo(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), 1f);
        kit.RunSeconds(0.1f);

        view.Pause();
        // Taken right after the pause, so the exact comparisons below allow no drift at all during
        // the 0.3 seconds.
        var (x, turn) = (view.Position.X, holder.Rotation);
        kit.RunSeconds(0.3f);
        Assert.Equal(0f, view.Animator!.Speed);
        Assert.Equal(x, view.Position.X);
        Assert.Equal(turn, holder.Rotation);

        view.Resume();
        kit.RunSeconds(0.1f);
        Assert.Equal(1f, view.Animator.Speed);
        Assert.True(view.Position.X > x);
        Assert.NotEqual(turn, holder.Rotation);
    }
}

public class PassengerBoardingTests
{
    /// <summary>How fast the view's root moves towards its seat, measured over a few frames of the boarding move.</summary>
    static float SeatApproachSpeed(FloorKit kit, Passenger passenger)
    {
        // Lets the boarding move get going for two frames, then divides the distance of the next
        // three by their duration. At speed 1 the root covers 3 * Frame units, which gives 1. Only
        // X is measured, so the seat's small offset in Z plays no part.
        kit.Host.RunFrames(2);
        var from = passenger.Visual.LocalPosition.X;
        kit.Host.RunFrames(3);
        return MathF.Abs(passenger.Visual.LocalPosition.X - from) / (3 * Frame);
    }

    static LiftSeat SeatBeside(Passenger passenger, float distance)
    {
        // Moves the seat towards the middle: from x = -2 a distance of 0.6 puts it at -1.4, and
        // from 2 at 1.4. At exactly x = 0 the sign is 0 and the sideways offset disappears.
        var at = passenger.Visual.Position + new Vector3(distance * -MathF.Sign(passenger.Visual.Position.X), 0f, 0.1f);
        return new LiftSeat(at, new GameObject("Seats").Transform, isHeroSeat: false);
    }

    /// <summary>
    /// The seat is assigned before the passenger is loaded, so the view has a target when its
    /// boarding move begins.
    /// </summary>
    static void Board(Passenger passenger, FakeLift lift, LiftSeat seat)
    {
        passenger.PrepareForBoarding(lift);
        passenger.Visual.AssignSeat(seat);
        passenger.LoadOntoLift(lift);
    }

    // Tween-led enter animations only, so the move to the seat is linear at the boarding speed.
    static FloorKit TweenBoardingKit()
    {
        // The kit passes to the caller, who must dispose it. One clip is left per set, so the
        // random choice is fixed for walking and for running.
        var kit = new FloorKit();
        var settings = kit.Content.AnimationSetups.Settings;
        settings.EnterFromWalkingClips = [20];
        settings.EnterFromRunningClips = [30];
        return kit;
    }

    [Fact]
    public void TakenAsItReachesTheLiftItBoardsAtItsArrivalSpeedAndRunningSet()
    {
        using var kit = TweenBoardingKit();
        kit.Start();
        var passenger = kit.Spawn(kit.Left(2), "Blue");
        var view = View(passenger);
        var lift = new FakeLift(kit.Stage, kit.Kit.Profile, 0f);
        float lastStep = 0f;
        float? arrival = null;
        // The hook works in three phases. While the passenger is on its way it remembers the
        // speed, on the first refresh in ReachedLift it boards, and after that it refreshes the
        // passenger itself so that boarding goes on.
        kit.AfterRefresh = () =>
        {
            if (arrival != null)
            {
                passenger.Refresh(Frame);
                return;
            }
            if (passenger.State != PassengerState.ReachedLift)
            {
                // Overwritten until the lift is reached, so what remains is the speed from the
                // last refresh before arrival, not one read after the passenger has stopped.
                lastStep = view.ActualSpeed;
                return;
            }
            arrival = lastStep;
            Board(passenger, lift, SeatBeside(passenger, 0.6f));
        };
        Assert.True(kit.Host.RunUntil(() => arrival != null, 2000));

        Assert.Equal(passenger.RunSpeed * kit.Stage.SpeedMultiplier, arrival!.Value, 4);
        Assert.Equal(EnterAnimationState.EnterFromRunning, view.Motion.EnterAnimation);
        // The enter state is 0 for the running set and 2 for the walking set, which the next test
        // checks.
        Assert.Equal(0, view.Animator!.GetInteger(PassengerAnimation.EnterState));
        Assert.Equal(arrival!.Value, SeatApproachSpeed(kit, passenger), 2);
    }

    /// <summary>
    /// The counterpart to boarding on arrival: a passenger already queued has no arrival speed to
    /// carry over, so it moves at 1 and uses the walking clips.
    /// </summary>
    [Fact]
    public void OnceWaitingItBoardsAtSpeedOneWithTheWalkingSet()
    {
        using var kit = TweenBoardingKit();
        kit.Start();
        var passenger = kit.Queue(kit.Left(2), "Blue")[0];
        // Set before boarding, because the passenger needs refreshing while it moves to its seat.
        kit.AfterRefresh = () => passenger.Refresh(Frame);
        Board(passenger, new FakeLift(kit.Stage, kit.Kit.Profile, 0f), SeatBeside(passenger, 0.6f));

        var view = View(passenger);
        Assert.Equal(EnterAnimationState.EnterFromWalking, view.Motion.EnterAnimation);
        Assert.Equal(2, view.Animator!.GetInteger(PassengerAnimation.EnterState));
        Assert.Equal(1f, SeatApproachSpeed(kit, passenger), 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACurveThatOvershootsTheSeatTurnsTheModelBy45DegreesTimesTheDirection(bool left)
    {
        using var kit = new FloorKit();
        var skip = kit.Content.AnimationSetups.GetSetupFor(EnterAnimationState.EnterFromWalking)!.GetByNumber(21)!;
        // A curve covering 3 units is far longer than the 0.4 to the seat, so the move must go
        // past it. Clip 21 is then made the only choice, so this is the setup that gets used.
        skip.CurrentDistance = 3f;
        kit.Content.AnimationSetups.Settings.EnterFromWalkingClips = [21];
        kit.Start();
        var platform = left ? kit.Left(2) : kit.Right(2);
        var passenger = kit.Queue(platform, "Blue")[0];
        kit.AfterRefresh = () => passenger.Refresh(Frame);
        Board(passenger, new FakeLift(kit.Stage, kit.Kit.Profile, 0f), SeatBeside(passenger, 0.4f));

        var holder = View(passenger).CurrentVisual!.Transform.Parent!;
        kit.RunSeconds(skip.BoardingDelay + 0.2f + 0.3f);
        // CreateFromAxisAngle takes radians, so 45 degrees becomes about 0.785, with its sign
        // taken from the platform's direction.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * platform.Direction * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, holder.Rotation)) > 0.9999f, $"turned to {holder.Rotation}");
    }
}

public class PassengerLeavingTests
{
    /// <summary>
    /// Compares a passenger on floor 2 with one on floor 1. The lower view is gone as soon as
    /// Hibernate returns, while the upper one turns, runs off and is removed only once it is out of
    /// view.
    /// </summary>
    [Fact]
    public void HibernationRunsTopFloorPassengersBackOutOfSightAndRemovesOthersAtOnce()
    {
        using var kit = new FloorKit();
        kit.Start();
        var top = kit.Queue(kit.Left(2), "Blue")[0];
        var lower = kit.Queue(kit.Left(1), "Blue")[0];
        var view = View(top);
        var holder = view.CurrentVisual!.Transform.Parent!;
        var direction = kit.Left(2).Direction;

        top.Visual.Hibernate();
        lower.Visual.Hibernate();
        Assert.True(lower.Visual.IsDestroyed);
        Assert.False(top.Visual.IsDestroyed);
        var animator = view.Animator!;
        // Checked before a frame runs, while the trigger is still waiting to be used.
        Assert.True(animator.IsTriggerSet(PassengerAnimation.RunNow));
        Assert.True(animator.GetBool(PassengerAnimation.Running));
        Assert.Equal(direction == -1, animator.GetBool(PassengerAnimation.Mirror));

        kit.RunSeconds(0.25f);
        var back = MathUtil.LookRotation(new Vector3(direction, 0f, 0f), Vector3.UnitY);
        Assert.True(MathF.Abs(Quaternion.Dot(back, holder.Rotation)) > 0.9999f, "it turned back the way it came");

        var edge = kit.Stage.GameCamera.OutsideViewDistance;
        // Remembers the last position seen before the view is destroyed, since it is not read
        // afterwards. This can be a frame short of the end point, so the comparison keeps one
        // decimal.
        var lastX = top.Visual.Position.X;
        Assert.True(kit.Host.RunUntil(() =>
        {
            if (!top.Visual.IsDestroyed) lastX = top.Visual.Position.X;
            return top.Visual.IsDestroyed;
        }, 1200));
        // The run ends 2 units beyond the edge of the view, on the side opposite to the platform's
        // direction: a direction of 1 ends at -(edge + 2).
        Assert.Equal(-direction * (edge + 2f), lastX, 1);
    }

    [Fact]
    public void HibernationLeavesAPassengerWhoIsLeavingALiftAlone()
    {
        using var kit = new FloorKit();
        kit.Start();
        var platform = kit.Left(2);
        // Gives the platform the passenger's own colour before the delivery, and one frame later
        // the passenger is in ExitingLift.
        platform.SetColor(kit.Color("Blue"), false, true);
        var leaving = kit.Spawn(kit.Right(2), "Blue");
        kit.Deliver(leaving, platform);
        kit.Host.RunFrame();
        Assert.Equal(PassengerState.ExitingLift, leaving.State);
        var at = leaving.Visual.Position;

        leaving.Visual.Hibernate();
        Assert.False(leaving.Visual.IsDestroyed);
        // Together with the check above this shows that Hibernate did nothing: the view was
        // neither removed nor sent running.
        Assert.False(View(leaving).Animator!.IsTriggerSet(PassengerAnimation.RunNow));
    }

    // Where it walks, as a share of the way from the platform's end to 5 world units out, and how loud its sounds are
    // then, as a share of the volume of the clip its model played last.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.25f)]
    [InlineData(1f, 0f)]
    [InlineData(1.4f, 0f)]
    public void TheWalkAwaySoundFadesToSilenceFiveUnitsOutAndNeverRises(float way, float loudness)
    {
        const float last = 0.8f;
        using var kit = new FloorKit();
        kit.Start();
        var platform = kit.Left(2);
        var passenger = kit.Spawn(platform, "Blue");
        var view = View(passenger);
        var model = view.CurrentVisual!;
        // Set before the clip is played, so that 0.8 is the volume of the last clip the model
        // played.
        model.Clips["Alert"].Volume = last;
        model.PlayClip("Alert");
        var end = kit.Stage.EndOfPlatform;
        var at = view.Position;
        // Places the view on the left side: a way of 0 is x = -end, 1 is x = -5, and 1.4 lies
        // beyond -5, where the sound must stay at 0 and not turn negative.
        view.Transform.Position = new Vector3(-(end + way * (5f - end)), at.Y, at.Z);

        var sources = view.Audio!;
        view.Leave(0f, platform);

        var source = Assert.Single(sources.Sources);
        // The clip volume counts twice in the result: halfway out it is 0.5 * 0.8 * 0.8 = 0.32,
        // and at the platform's end 0.64.
        Assert.Equal(loudness * last * last, source.Volume, 4);
    }
}

public class PassengerViewEdgeTests
{
    /// <summary>
    /// Returns the kit undisposed, so callers take it over with a using of their own. The sound
    /// manager is created after the kit, whose host it lives in.
    /// </summary>
    static (FloorKit Kit, RecordingSounds Sounds) KitWithSounds(GameMode mode = GameMode.Tower)
    {
        var kit = new FloorKit(mode: mode);
        var sounds = new GameObject("Sounds").AddComponent<RecordingSounds>();
        return (kit, sounds);
    }

    [Fact]
    public void TheRunningOutAlertSoundsOncePerViewEvenForAConfusedPassengerQueueingAgain()
    {
        var (kit, sounds) = KitWithSounds();
        using var _ = kit;
        var passenger = kit.Spawn(kit.Left(2), "Purple", PassengerType.Confused);
        var view = View(passenger);
        // The refreshes below pass 0.9 and 0.95 of this value. Both stay under it, so the alert is
        // tested without reaching the panic time.
        var nearlyOut = passenger.Patience - kit.Stage.PassengerConstants.PanicTime;

        view.WaitingStarted();
        view.Refresh(Frame, PassengerState.Waiting, nearlyOut * 0.9f);
        Assert.Single(sounds.Played, p => p.Clip == AudioClips.Game.PassengerTimerExpiry);
        kit.RunSeconds(0.8f);
        // The border has left white while the alert runs, which gives the later check for white
        // something to prove.
        Assert.NotEqual(Color.White, view.ClockBorder.Color);

        // Delivered to the wrong floor, it queues again: a fresh clock, but no second alert.
        view.TurnAndEnqueue(kit.Right(2));
        view.StateChanged(PassengerState.TurnAndEnqueue, PassengerState.WalkingAway);
        view.WaitingStarted();
        Assert.True(view.IsClockShown);
        Assert.Equal(Color.White, view.ClockBorder.Color);
        view.Refresh(Frame, PassengerState.Waiting, nearlyOut * 0.95f);
        // Counts over the whole list, so the single entry is still the one from the first wait.
        Assert.Single(sounds.Played, p => p.Clip == AudioClips.Game.PassengerTimerExpiry);
    }

    /// <summary>
    /// Dying may be set once per view, while the marker can come back. The test panics, panics
    /// again with the marker showing, then hides the marker and panics a third time.
    /// </summary>
    [Fact]
    public void APassengerThatPanicsTwiceSetsDyingOnceAndAShownMarkerIgnoresPanic()
    {
        using var kit = new FloorKit();
        var view = View(kit.Spawn(kit.Left(2), "Blue"));
        var animator = view.Animator!;
        view.WaitingStarted();

        view.Panic(1f);
        Assert.True(animator.IsTriggerSet(PassengerAnimation.Dying));
        Assert.True(view.AlmostDeadMarker.ActiveSelf);
        Assert.False(view.IsClockShown);
        // A frame lets the animator use up the trigger. Without it the next check could not tell
        // an old trigger from a new one.
        kit.Host.RunFrame();
        Assert.False(animator.IsTriggerSet(PassengerAnimation.Dying));

        view.Panic(0.5f);
        Assert.False(animator.IsTriggerSet(PassengerAnimation.Dying));

        view.HideClock();
        // Gives the marker time to disappear, as it is not expected to be gone the moment
        // HideClock returns.
        kit.RunSeconds(0.4f);
        Assert.False(view.AlmostDeadMarker.ActiveSelf);
        view.Panic(0.5f);
        Assert.True(view.AlmostDeadMarker.ActiveSelf);
        Assert.False(animator.IsTriggerSet(PassengerAnimation.Dying));
    }

    /// <summary>
    /// The rows cover both score scales: survival takes 1 or 2 points in size 40, tower takes 250
    /// in size 60. The two survival rows also show that a heavy passenger costs more than a normal
    /// one.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Survival, "Blue", "Normal", "-1", 40f)]
    [InlineData(GameMode.Survival, "Orange", "Heavy", "-2", 40f)]
    [InlineData(GameMode.Tower, "Orange", "Heavy", "-250", 60f)]
    public void ADeathShowsItsScoreExplodesAndRemovesTheViewTwoSecondsLaterEvenWhenPaused(GameMode mode, string color, string type, string score, float size)
    {
        var (kit, sounds) = KitWithSounds(mode);
        using var _ = kit;
        kit.Start();
        var passenger = kit.Spawn(kit.Left(2), color, type);
        var view = View(passenger);

        passenger.Kill();
        Assert.Equal(score, view.NegativeScoreLabel.Text);
        Assert.Equal(size, view.NegativeScoreLabel.FontSize);
        Assert.False(view.IsModelShown);
        var explode = Assert.Single(sounds.Played);
        // Only the start of the name is compared, because the explosion may be one of several
        // variations.
        Assert.StartsWith("Explode", explode.Clip, StringComparison.Ordinal);
        Assert.Equal(PassengerVisualComponent.PanOf(kit.Stage.GameCamera.Camera, view.Position), explode.Pan);
        kit.RunSeconds(0.5f);
        Assert.InRange(view.NegativeScoreLabel.Alpha, 0.95f, 1f);

        // Pausing both the stage and the view must not hold up the removal. The times add up to
        // 0.5 + 1.45 = 1.95 seconds, just before the two-second mark, and then 2.05, just after
        // it.
        kit.Stage.Pause();
        view.Pause();
        kit.RunSeconds(1.45f);
        Assert.False(passenger.Visual.IsDestroyed);
        kit.RunSeconds(0.1f);
        Assert.True(passenger.Visual.IsDestroyed);
    }

    [Fact]
    public void DestroyingTwiceOrAfterTheDeathStepReturnsTheModelToThePoolOnce()
    {
        using var kit = new FloorKit();
        var pool = new GameObject("Pool").AddComponent<ObjectPoolManager>();
        var first = kit.Spawn(kit.Left(2), "Blue", start: false);
        var second = kit.Spawn(kit.Right(2), "Blue", start: false);
        // Collected while both views are alive, since the models leave them when they are
        // destroyed.
        var models = new[] { View(first).CurrentVisual!, View(second).CurrentVisual! };

        first.Visual.Destroy();
        first.Visual.Destroy();
        second.Kill();
        // Waits past the two-second removal that follows a death, so the next Destroy call reaches
        // a view that has already given its model back.
        kit.RunSeconds(2.1f);
        Assert.True(second.Visual.IsDestroyed);
        second.Visual.Destroy();

        var parked = Assert.Single(pool.ObjectPool.Values);
        // Compares the pooled list item by item, so a model returned twice would make it too long.
        // The single pool entry also shows that both Blue models share one key.
        Assert.Equal(models.Cast<IPoolableObject>(), parked);
        Assert.All(models, m => Assert.False(m.GameObject.ActiveSelf));
    }

    [Fact]
    public void FreezingLeavesTheEyesTintedAndUnfreezingRestoresTheColourAndThePlainParts()
    {
        using var kit = new FloorKit();
        var view = View(kit.Spawn(kit.Left(2), "Green", start: false));
        var model = view.CurrentVisual!;
        // Assert.Same below compares references, so loading a material here must give the very
        // instance the model uses.
        var frozen = PassengerModels.LoadMaterial(kit.Host, kit.Content.Passengers.Constants.FrozenMaterial)!;
        var plain = PassengerModels.LoadMaterial(kit.Host, kit.Content.Passengers.Constants.CarMaterial)!;
        // Eyes are recognised by their object's name, so renaming those parts in a model would
        // empty this list and fail the check below.
        var eyes = model.TintRenderers.Where(r => r.GameObject.Name.Contains("Eyes", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(eyes);
        Assert.NotEmpty(model.AdditionalIceRenders);

        view.Freeze();
        Assert.All(eyes, r => Assert.Same(view.TintedMaterial, r.SharedMaterial));
        Assert.All(model.TintRenderers.Except(eyes).Concat(model.AdditionalIceRenders), r => Assert.Same(frozen, r.SharedMaterial));

        view.UnFreeze();
        Assert.All(model.TintRenderers, r => Assert.Same(view.TintedMaterial, r.SharedMaterial));
        Assert.All(model.AdditionalIceRenders, r => Assert.Same(plain, r.SharedMaterial));
        // Freezing swaps materials on the renderers and must not recolour the tinted one, which is
        // why it can simply be put back.
        Assert.Equal(kit.Color("Green").BaseColor, view.TintedMaterial!.Color);
    }
}
