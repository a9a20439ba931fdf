/*
 * Checks the drawn lift: the body and parts of each model, and how flames, doors, sound, cable,
 * arrow and materials answer the calls that flying and docking make. Tests on the shared LiftStage
 * call the handlers of its view directly, often without running a frame, because flames and doors
 * must react within the call. Frames are run where something takes time, such as a fade, a trail
 * or a move into position. Other models are instantiated from their templates on the same host.
 */
using Engine.Testing;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Gameplay;
using Tovra.Visuals;
using Varn.Extensions;

namespace Tovra.Tests.Visuals;

/// <summary>A sound manager that records the effects asked for at random.</summary>
sealed class RandomClipRecorder : SilentSounds
{
    /// <summary>
    /// Keeps the names in the order asked for, repeats included, so a test can check both the order
    /// and the number of sounds.
    /// </summary>
    public List<string> Asked { get; } = new();

    /// <summary>
    /// Records the name and plays nothing, so the caller gets null for the source.
    /// </summary>
    public override AudioSource? PlayClipRandom(string basename)
    {
        Asked.Add(basename);
        return null;
    }
}

public class LiftVisualTests : IDisposable
{
    readonly LiftStage _play = new();

    public void Dispose() => _play.Dispose();

    LiftVisual View => _play.View;

    /// <summary>
    /// Playing and Stopped are not opposites: a list of which only some systems play fails both,
    /// and an empty list passes both. The model test therefore also asserts that the thruster lists
    /// are not empty.
    /// </summary>
    static bool Playing(IEnumerable<ParticleSystem> systems) => systems.All(p => p.IsPlaying);
    static bool Stopped(IEnumerable<ParticleSystem> systems) => systems.All(p => !p.IsPlaying);

    /// <summary>
    /// Null while nothing plays, even if a clip is still set on the source.
    /// </summary>
    string? Sound => View.AudioSource.IsPlaying ? View.AudioSource.Clip?.Name : null;

    [Theory]
    // Model, its themed effects ("" for none), whether it has a hero seat.
    [InlineData("Lift01", "", false)]
    [InlineData("Lift05", "Cupcake", false)]
    [InlineData("Lift06", "Arcade", true)]
    [InlineData("Lift21", "Balloons", false)]
    [InlineData("Lift13", "Rocket", false)]
    [InlineData("Lift10", "Hamburger", false)]
    [InlineData("Lift11", "Crystal", false)]
    [InlineData("Lift16", "Capsule", false)]
    [InlineData("Lift02", "WildWest", false)]
    [InlineData("Lift12", "", true)]
    [InlineData("Lift14", "Safe", true)]
    [InlineData("Lift23", "PuzzleCrane", true)]
    public void EveryModelHasTheBodyThePlayMeasuresItsThemeAndTheEffectsOfAView(string model, string theme, bool hero)
    {
        var view = _play.Host.Resources.Load<Template>(model)!.Instantiate<LiftVisual>();

        // The body is the same for all, so every lift flies, docks and boards alike.
        Assert.Equal(LiftVisual.BodySize, view.Bounds.Size);
        // The centre lies half a body above the origin, so the model stands on its pivot.
        // PivotCenterDiff below is the same distance with a minus sign.
        Assert.Equal(new Vector3(0f, LiftVisual.BodySize.Y / 2f, 0f), view.Bounds.Center);
        Assert.Equal(view.Bounds.Min.Y, view.Collider!.Bounds.Min.Y, 4);
        Assert.Equal(view.Bounds.Max.X, view.Collider.Bounds.Max.X, 4);
        // The theme is the type's name without its ending, so CupcakeSpecialEffects becomes
        // Cupcake. A model without effects gives the empty text of its row.
        Assert.Equal(theme, view.LiftSpecialEffects?.GetType().Name.Replace("SpecialEffects", "", StringComparison.Ordinal) ?? "");
        Assert.Equal(hero, view.Seating.HasHeroSeat);
        Assert.Equal([1, 2, 3, 4, 5], view.DefaultUnloadVisuals.Keys.Order());
        Assert.Equal([1, 2, 3, 4, 5], view.PerfectUnloadVisuals.Keys.Order());
        Assert.Equal(2, view.ShaftSwapFX.Count);
        Assert.All(new[] { view.UpwardThrusters, view.DownwardThrusters, view.IdleThrusters }, list => Assert.NotEmpty(list));
        Assert.NotNull(view.Cable);
        Assert.Equal(-LiftVisual.BodySize.Y / 2f, view.PivotCenterDiff, 4);
    }

    [Fact]
    public void SetUpTheViewMakesACellPerUnitAndPlacesTheSpeedIconsOverTheStrip()
    {
        var view = View;
        Assert.Equal(_play.Lift.Capacity, view.CapacitySlots.Count);
        var display = Assert.IsType<LiftAttributeController>(view.Attributes);
        var rect = display.CachedRectTransform!;
        Assert.Same(view.ArriversScoreLabel.Transform.Parent, rect.Parent);
        // The icons take their height from the capacity strip, 150 above it, and share a parent
        // with the score label.
        Assert.Equal(view.CapacityParent.ParentRect!.AnchoredPosition.Y + 150f, rect.AnchoredPosition.Y);
        Assert.Equal(-200f, rect.GetChild(0).LocalPosition.Z);
        Assert.All(display.Attributes, a => Assert.False(a.Image.GameObject.ActiveSelf));
        Assert.True(view.UpwardThrusters.All(t => t.GameObject.ActiveSelf));
    }

    [Fact]
    public void ThrustersFollowTheInputFrameByFrameAndTheDoorsCloseWhileFlying()
    {
        var view = View;
        var animator = view.ModelAnimator!;
        // At rest the idle flames burn and the doors are open; the handlers below leave this state
        // and HandleGravity returns to it.
        Assert.True(Playing(view.IdleThrusters) && animator.GetBool(LiftVisual.AnimationKeys.Open));

        view.HandleUpThrust(0.1f);
        Assert.True(Playing(view.UpwardThrusters) && Stopped(view.IdleThrusters));
        Assert.False(animator.GetBool(LiftVisual.AnimationKeys.Open));
        // Down on the very next frame: the up flames are left burning beside the down ones.
        view.HandleDownThrust(0.1f);
        Assert.True(Playing(view.UpwardThrusters) && Playing(view.DownwardThrusters));
        Assert.EndsWith("ThrustUp", Sound);

        // Drifting is what clears up: it stops both sets of flames, also the up flames left over
        // from the change of direction, and opens the doors again.
        view.HandleGravity(0.1f);
        Assert.True(Stopped(view.UpwardThrusters) && Stopped(view.DownwardThrusters) && Playing(view.IdleThrusters));
        Assert.True(animator.GetBool(LiftVisual.AnimationKeys.Open));
        Assert.EndsWith("Idle", Sound);
    }

    [Theory]
    // The rocket model has no idle sound: drifting leaves its thrust sound as it is.
    [InlineData("13", "Lift13/ThrustUp")]
    [InlineData("2", "Lift02/Idle")]
    public void AModelPlaysOnlyTheSoundsItHas(string liftId, string afterDrifting)
    {
        // The test needs a chosen lift, so it makes its own stage beside the one of the class.
        using var play = new LiftStage(liftId);
        play.View.HandleUpThrust(0f);
        play.View.HandleGravity(0f);
        Assert.Equal(afterDrifting, play.View.AudioSource.Clip?.Name);
        Assert.True(play.View.AudioSource.IsPlaying);
    }

    [Theory]
    [InlineData(0.04f, false)]
    [InlineData(1f, true)]
    public void GettingIntoPositionThrustsOnlyWhenTheFloorIsFarEnough(float distance, bool thrusts)
    {
        var lift = _play.Lift;
        var floor = _play.Floor(1);
        // The lift is put below the floor before the call, so this is the distance that decides:
        // 0.04 is too short for flames, 1 is not.
        lift.YPosition = floor.YPosition - distance;

        lift.GetIntoPosition(new TweenSetup(0.5f, Ease.Linear, 0.1f, 1), floor, new GameObject("Levels").Transform, 0f);
        Assert.Equal(thrusts, Playing(View.UpwardThrusters));
        // Unlike in HandleUpThrust, the doors stay open here even while the flames burn.
        Assert.True(View.ModelAnimator!.GetBool(LiftVisual.AnimationKeys.Open));

        // The move has to end within 120 frames. After it both rows agree: idle flames, and the
        // lift at the floor's height.
        _play.Host.RunUntil(() => !lift.IsMovingIntoPosition, 120);
        Assert.True(Stopped(View.UpwardThrusters) && Playing(View.IdleThrusters));
        Assert.Equal(floor.YPosition, lift.YPosition, 4);
    }

    [Theory]
    [InlineData(0.3f, null)]
    [InlineData(0.8f, "Lift02/Arrive")]
    public void DockingIsSilentInTheFirstHalfSecondOfAnObjective(float elapsed, string? sound)
    {
        View.StartObjective(Fake<IObjectiveSession>.With(("ElapsedTime", elapsed)));
        // Gives the docking a sound to end. In the early row the expected null means that the
        // thrust sound has stopped as well, not just that no arrival was heard.
        View.HandleUpThrust(0f);

        View.HandleDocking(0f, _play.Floor(1));

        Assert.Equal(sound, Sound);
    }

    [Fact]
    public void AConfirmedDockingArrivesWithDoorsOpenAndPuffsAndTheCableHangsFromAboveTheHighestPlatform()
    {
        // The current objective's highest platform, whatever objective the lift last started.
        ((FakePlatform)_play.Objective.Levels[^1].Platforms[0]).YPosition = 12f;
        // The platform at 30 is a decoy: were it used, the cable would hang from 33.4 and not from
        // 12 + 3.4 = 15.4.
        View.StartObjective(Fake<IObjectiveSession>.With(("ElapsedTime", 2f), ("FindHighestPlatform", Fake<IPlatform>.With(("YPosition", 30f)))));
        View.HandleUpThrust(0f);

        View.HandleConfirmedDocking(_play.Floor(1));
        Assert.Equal("Lift02/Arrive", Sound);
        Assert.True(Playing(View.DockingParticles) && Playing(View.IdleThrusters));
        Assert.True(View.ModelAnimator!.GetBool(LiftVisual.AnimationKeys.Open));

        // Point 0 is the upper end and point 1 the lower, which sits 0.2 below the cable's own
        // transform.
        View.UpdateCable(false);
        var cable = View.Cable!;
        Assert.Equal(15.4f, cable.GetPosition(0).Y, 4);
        Assert.Equal(cable.Transform.Position.Y - 0.2f, cable.GetPosition(1).Y, 4);
        // The lower end stays on the car as it flies.
        View.Move(1.5f);
        _play.Host.RunFrame();
        Assert.Equal(cable.Transform.Position.Y - 0.2f, cable.GetPosition(1).Y, 4);
        Assert.Equal(15.4f, cable.GetPosition(0).Y, 4);
    }

    [Fact]
    public void TheMoveUpArrowBringsTheMutedLiftsSoundBack()
    {
        View.HandleUpThrust(0f);
        View.Mute();
        Assert.True(View.AudioSource.Mute);

        // The sound comes back within the call, while the arrow's alpha needs its fade: 31 frames,
        // just over half a second, cover it in both directions.
        View.ShowMoveUpArrow();
        Assert.False(View.AudioSource.Mute);
        _play.Host.RunFrames(31);
        Assert.Equal(1f, View.MoveUpArrow!.Alpha, 3);
        View.HideMoveUpArrow();
        _play.Host.RunFrames(31);
        Assert.Equal(0f, View.MoveUpArrow.Alpha, 3);
    }

    [Fact]
    public void DesaturatingGreysEveryLitMaterialAndStopsTheIdleFlameAndOnlyARealChangeIsUndone()
    {
        var view = View;
        view.Desaturate(false);
        Assert.True(Playing(view.IdleThrusters));
        // Stopped by hand to catch a needless restore: the view is not grey, so Desaturate(false)
        // must do nothing. Had it acted, the flame would burn again, as it does at the end of the
        // test.
        view.IdleThrusters[0].Stop();
        view.Desaturate(false);
        Assert.False(view.IdleThrusters[0].IsPlaying);

        view.Desaturate(true);
        // Looks through the renderers of all children and not just the main one, so a part that
        // kept its lit shader would be found.
        Assert.DoesNotContain(view.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Materials), m => m.Shader == Shader.Lit);
        Assert.Same(Shader.Desaturated, view.MainRenderer.Material.Shader);
        Assert.True(Stopped(view.IdleThrusters));

        view.Desaturate(false);
        Assert.Same(Shader.Lit, view.MainRenderer.Material.Shader);
        Assert.DoesNotContain(view.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Materials), m => m.Shader == Shader.Desaturated);
        Assert.True(Playing(view.IdleThrusters));
    }

    [Fact]
    public void AShaftSwapTrailsTheFarSideAndHitsWithTheNearOneAndAShaftWithoutEffectsOnlySounds()
    {
        // Nothing hands the recorder to the view; being in the scene is enough for the swap sounds
        // to reach it.
        var sounds = new GameObject("Sounds").AddComponent<RandomClipRecorder>();
        var view = _play.Host.Resources.Load<Template>("Lift02")!.Instantiate<LiftVisual>();
        _play.Host.RunFrame();
        var (left, right) = (view.ShaftSwapFX[0], view.ShaftSwapFX[1]);
        string Shown() => string.Join(" ", new[] { left, right }.Select(e =>
            (e.TrailParticles.GameObject.ActiveSelf ? "T" : "-") + (e.ImpactParticles.GameObject.ActiveSelf ? "I" : "-")));
        Assert.Equal("-- --", Shown());

        // The flag tells the start of a swap (false) from its end (true). Towards shaft 1 the
        // trail shows on the right and the impact on the left. After 31 frames the trail has
        // hidden itself while the impact object is still active.
        view.HandleSwapShafts(new LiftShaft(1, -1f), false);
        Assert.Equal("-- T-", Shown());
        view.HandleSwapShafts(new LiftShaft(1, -1f), true);
        Assert.Equal("-I T-", Shown());
        _play.Host.RunFrames(31);
        Assert.Equal("-I --", Shown());

        // There are only two sets of effects, so shaft 3 has none: the picture stays as it was.
        // The list of sounds shows one for each swap, not one for each of its two calls.
        view.HandleSwapShafts(new LiftShaft(3, 2f), false);
        view.HandleSwapShafts(new LiftShaft(3, 2f), true);
        _play.Host.RunFrames(31);
        Assert.Equal("-I --", Shown());
        Assert.Equal(["SwitchShaftsGenericLeft", "SwitchShaftsGenericRight"], sounds.Asked);
    }

    [Fact]
    public void FlyingWithTheDrawnViewMakesNoGarbageFrameByFrame()
    {
        _play.FlyFrom(6f);
        // Takes the driver's session away, so that the loop below decides about thrust and
        // drifting.
        _play.Driver.Session = null;
        var view = View;
        void Frame(int i)
        {
            // Half a second of thrust, half of drifting, with every flame, door, sound and pose change that brings.
            if (i % 60 == 0) view.HandleUpThrust(0f);
            else if (i % 60 == 30) view.HandleGravity(0f);
            _play.Host.RunFrame();
        }
        // Six full cycles of 60 frames come first, so that buffers and first-time work are not
        // measured. The measured run covers ten cycles and also starts with thrust.
        for (var i = 0; i < 360; i++) Frame(i);
        var allocated = AllocationWindows.Least(() => { for (var i = 0; i < 600; i++) Frame(i); }, enough: 8_000L);

        // A particle buffer may still grow once to a new peak; garbage made every frame would be far more.
        Assert.InRange(allocated, 0L, 8_000L);
    }

    [Fact]
    public void APooledCopyComesBackWhereItWasAtFullSize()
    {
        var holder = new GameObject("Carousel").Transform;
        var view = _play.Host.Resources.Load<Template>("Lift05")!.Instantiate<LiftVisual>(holder);
        view.CachedTransform.LocalPosition = new Vector3(0.5f, -0.9f, 0f);
        view.CachedTransform.LocalScale = new Vector3(0.3f);
        var pool = new GameObject("Pool").Transform;

        view.PoolNow(pool);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Same(pool, view.CachedTransform.Parent);
        // The pool became the parent, so the view goes back under its holder before it is resumed.
        // Passing false keeps the local values instead of the place in the world.
        view.CachedTransform.SetParent(holder, false);
        view.ResumePooledObject();

        Assert.True(view.GameObject.ActiveSelf);
        // The position survives the pool, but the scale of 0.3 does not: a resumed copy is back at
        // full size.
        Assert.Equal(new Vector3(0.5f, -0.9f, 0f), view.CachedTransform.LocalPosition);
        Assert.Equal(Vector3.One, view.CachedTransform.LocalScale);
    }
}
