/*
 * Checks the passengers' animation by running frames and reading back states, parameters and the
 * rotations of model parts. The controller tests set parameters and look at which state plays; the
 * pose tests start a walk, run or refusal directly and measure how the leg or the body's pivot
 * turns; the gallery test builds the whole display of looks and inspects the views. Each test
 * creates its own FloorKit first, since the content, the resources and the frames come from it.
 * The pose tests get their passengers from the controller tests' view helper.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Tovra.Animation;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Gameplay;
using Tovra.Visuals;

namespace Tovra.Tests.Presentation;

public class PassengerControllerTests
{
    // A trigger with the ints the views set beside it, and the state the passenger controller plays for them.
    [Theory]
    [InlineData("Enter", "EnterState=2 EnterWalkingIndex=21", "Enter.SkipIn21")]
    [InlineData("Enter", "EnterState=0 EnterRunningIndex=31", "Enter.JumpIn31")]
    [InlineData("Enter", "EnterState=1 EnterStandingIndex=10", "Enter.StepIn10")]
    [InlineData("Enter", "EnterState=1 EnterStandingIndex=12", "Enter.SideStep12")]
    [InlineData("Exit", "exitFromLiftAnimID=3", "Exit.Spin")]
    [InlineData("Celebrate", "celebrationAnimID=4", "Celebrate.Dance")]
    [InlineData("Dying", "dyingAnimID=2", "Dying.Hop")]
    [InlineData("Riding", "InTutorial=0", "Riding")]
    [InlineData("Riding", "InTutorial=2", "RidingPoint")]
    [InlineData("Panic", "", "Panic")]
    [InlineData("RefuseBoarding", "", "Reject")]
    [InlineData("Idle", "", "Stand")]
    public void EachTriggerPlaysTheStateItsIntsName(string trigger, string ints, string state)
    {
        using var kit = new FloorKit();
        var animator = new GameObject("Model").AddComponent<Animator>();
        animator.Controller = PassengerAnimation.Build(kit.Content.AnimationSetups).Controller;
        kit.Host.RunFrame();
        // An empty string gives no pairs, because empty entries are dropped; otherwise the parse
        // would fail for triggers that need no ints. "EnterState=2 EnterWalkingIndex=21" sets two.
        foreach (var pair in ints.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            animator.SetInteger(name, value);
        }

        // The trigger comes after the ints, since they decide which state it leads to and must be
        // in place when the animator acts on it.
        animator.SetTrigger(trigger);
        kit.Host.RunFrames(3);
        Assert.True(animator.GetCurrentStateInfo().IsName(state), animator.GetCurrentStateInfo().FullPath);
    }

    [Fact]
    public void ARefusalRaisesRefusingAndTheIdleMachinePicksAnotherIdleEachTimeRound()
    {
        using var kit = new FloorKit();
        var view = View(kit);
        var animator = view.Animator!;
        animator.SetTrigger(PassengerAnimation.RefuseBoardingTrigger);
        kit.Host.RunFrame();
        Assert.True(animator.GetBool(PassengerAnimation.Refusing));

        // Back to standing, it idles through the model's idle clips, picking again every time round.
        var seen = new HashSet<string>();
        // Twelve seconds at 60 frames each, long enough for all three idle clips to have had a
        // turn.
        for (int i = 0; i < 60 * 12; i++)
        {
            kit.Host.RunFrame();
            var info = animator.GetCurrentStateInfo();
            // Idle.Pick is the state that chooses the next clip and not a clip itself, so it is
            // left out of the set.
            if (info.FullPath.Contains(".Idle.", StringComparison.Ordinal) && !info.IsName("Idle.Pick")) seen.Add(info.Name);
        }
        Assert.Equal(["Breathe", "LookAround", "Tap"], seen.Order());
        Assert.True(animator.GetBool(PassengerAnimation.Refusing), "nothing sets the refusal back");
    }

    /// <summary>
    /// Makes a passenger of the first Normal look in the library, dressed in the given colour
    /// through the wardrobe's set-up, so no floor or passenger logic drives its animator. The pose
    /// tests build their walkers on it.
    /// </summary>
    internal static PassengerVisual View(FloorKit kit, string colour = "Blue")
    {
        var look = kit.Content.Passengers.PassengerVisualVariations.First(v => v.TypeId == PassengerType.Normal);
        var view = EngineObject.Instantiate(kit.Host.Resources.Load<Template>(look.Template!)!).GetComponent<PassengerVisual>()!;
        view.SetupForWardrobe(kit.Color(colour));
        return view;
    }
}

public class PassengerPoseTests
{
    /// <summary>
    /// Clears a pending Idle trigger and the Standing flag before playing Walk directly, so that
    /// neither is left calling for the passenger to stand. Returns the left leg and the pivot,
    /// whose local rotations the tests measure.
    /// </summary>
    static (PassengerVisual View, Transform Leg, Transform Pivot) Walker(FloorKit kit, float speed, bool mirror)
    {
        var view = PassengerControllerTests.View(kit);
        var animator = view.Animator!;
        animator.ResetTrigger(PassengerAnimation.Idle);
        animator.SetBool(PassengerAnimation.Standing, false);
        animator.SetBool(PassengerAnimation.Mirror, mirror);
        animator.SetFloat(PassengerAnimation.WalkAnimationSpeed, speed);
        animator.Play("Walk");
        var model = view.CurrentVisual!.Transform;
        return (view, model.Find("Pivot/LeftLeg")!, model.Find("Pivot")!);
    }

    /// <summary>
    /// Turns the straight-down direction by the leg's rotation and takes its z. Zero means the leg
    /// hangs straight and the sign tells which way it swings: 30 degrees about x gives -0.5,
    /// towards the front, which is -z.
    /// </summary>
    static float Swing(Transform leg) => Vector3.Transform(-Vector3.UnitY, leg.LocalRotation).Z;

    [Fact]
    public void TheWalkCycleFollowsWalkAnimationSpeedMirrorSwapsTheLeadingLegAndAPauseHoldsThePose()
    {
        using var kit = new FloorKit();
        // The first walker is the measure for the other two: the second differs from it only in
        // speed, the third only in being mirrored.
        var walkers = new[] { Walker(kit, 1f, false), Walker(kit, 2f, false), Walker(kit, 1f, true) };
        var crossings = new int[walkers.Length];
        var last = new float[walkers.Length];
        int compared = 0, opposite = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            kit.Host.RunFrame();
            for (int i = 0; i < walkers.Length; i++)
            {
                var swing = Swing(walkers[i].Leg);
                if (swing * last[i] < 0f) crossings[i]++;
                // A swing of exactly zero is not remembered, so 0.1, 0, -0.1 still counts as one
                // crossing; storing the zero would make the product zero and lose it.
                if (swing != 0f) last[i] = swing;
            }
            // Near the middle the sign says little about which leg leads, so such frames are not
            // compared.
            if (MathF.Abs(Swing(walkers[0].Leg)) < 0.05f) continue;
            compared++;
            if (MathF.Sign(Swing(walkers[0].Leg)) == -MathF.Sign(Swing(walkers[2].Leg))) opposite++;
        }

        // Three seconds of a 0.6 s step cycle cross the middle ten times; twice the speed twice as often.
        Assert.InRange(crossings[0], 9, 11);
        // The allowance of two covers crossings cut off at either end of the run: with 10 for the
        // first walker, 18 to 22 pass.
        Assert.InRange(crossings[1], 2 * crossings[0] - 2, 2 * crossings[0] + 2);
        // The minimum of compared frames keeps the test from passing when the legs hardly move and
        // nearly all frames are skipped.
        Assert.True(compared > 100 && opposite == compared, $"the mirrored walker led with the other leg {opposite} of {compared} times");

        walkers[0].View.Pause();
        var held = walkers[0].Leg.LocalRotation;
        // Twenty frames are 0.33 s, short of a full 0.6 s cycle, so a leg still walking could not
        // have come right round to the held pose. The rotations are compared for exact equality.
        kit.Host.RunFrames(20);
        Assert.Equal(held, walkers[0].Leg.LocalRotation);
    }

    [Fact]
    public void ARunnerLeansForwardAndARefusalShakesItsHead()
    {
        using var kit = new FloorKit();
        var runner = Walker(kit, 1f, false);
        // The runner starts as a walker, so Running is set before Run is played over the walk.
        runner.View.Animator!.SetBool(PassengerAnimation.Running, true);
        runner.View.Animator.Play("Run");
        var refuser = Walker(kit, 0f, false);
        refuser.View.Animator!.Play(PassengerAnimation.RefusedBoardingState);

        var turns = 0;
        var lastYaw = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            kit.Host.RunFrame();
            // The sideways part of the turned z axis: its sign tells which side the body is turned
            // to, and a change of sign counts as one turn of the shake.
            var yaw = Vector3.Transform(Vector3.UnitZ, refuser.Pivot.LocalRotation).X;
            if (yaw * lastYaw < 0f) turns++;
            // A yaw within 0.001 of the centre does not replace the last clear side, so a frame
            // facing straight ahead does not hide the turn passing through it.
            if (MathF.Abs(yaw) > 1e-3f) lastYaw = yaw;
        }
        // The front is -z: a forward lean tips the top of the body that way.
        Assert.True(Vector3.Transform(Vector3.UnitY, runner.Pivot.LocalRotation).Z < -0.15f);
        // Three to six changes of side within the one second run, so a single turn of the head is
        // not enough.
        Assert.InRange(turns, 3, 6);
    }
}

public class PassengerGalleryTests
{
    [Fact]
    public void TheGalleryShowsEveryLookInEachColourWithItsMarkAndTheHatFrozenAndPanicLooks()
    {
        using var kit = new FloorKit();
        var passengers = kit.Content.Passengers;
        var views = PassengerGallery.Build();
        kit.Host.RunFrames(30);

        // One view for each look in each colour its type allows, plus the three special ones:
        // looks with 3 and 2 colours would make 5 + 3 = 8.
        var expected = passengers.PassengerVisualVariations.Sum(v => passengers.GetTypeById(v.TypeId)!.AvailableForColors.Count);
        Assert.Equal(expected + 3, views.Count);
        Assert.All(views, v =>
        {
            var mark = v.CurrentVisual!.Transform.Find("ShapeMark")!;
            Assert.NotEmpty(mark.GetComponentsInChildren<Engine.Rendering.Renderer>());
            Assert.True(v.IsModelShown);
        });
        Assert.Contains(views, v => v.CurrentVisual!.Transform.Find("Pivot/QuestionMark") != null || v.CurrentVisual.Transform.Find("Pivot/Question") != null);

        // The special views are told apart only by position, so the gallery must add them last and
        // in this order.
        var (hatted, frozen, panicking) = (views[^3], views[^2], views[^1]);
        // The hat must hide the hair as well as hang at its own anchor.
        Assert.All(hatted.CurrentVisual!.HairElements, h => Assert.False(h.ActiveSelf));
        Assert.NotNull(hatted.GetAnchorForSlot(WearableSlot.Hat)!.Transform.Find("Beanie"));
        Assert.Equal(kit.Content.Passengers.Constants.FrozenMaterial, frozen.CurrentVisual!.TintRenderers[0].SharedMaterial.Name);
        Assert.True(panicking.IsPatienceShown && panicking.IsClockShown);
        Assert.NotEqual(Color.White, panicking.ClockBorder.Color);
        Assert.Contains("Dying.", panicking.Animator!.GetCurrentStateInfo().FullPath, StringComparison.Ordinal);
    }
}
