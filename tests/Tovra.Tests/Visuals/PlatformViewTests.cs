/*
 * Checks how platform views look and react once they are built from the registered templates.
 * PlatformViewKit owns a headless host, the content, an object pool and faked sessions; every test
 * makes its own kit, asks it for views, changes their colour or state, and runs frames so that
 * timed effects advance before the asserts. Frame counts stand for time at sixty frames to the
 * second, so a changed delay or fade length in the view shows up here as a wrong frame count.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.User;
using Tovra.Visuals;
using Varn.Managers;

namespace Tovra.Tests.Visuals;

/// <summary>The shipped content with the platform templates, an object pool and a stage session stand-in.</summary>
sealed class PlatformViewKit : IDisposable
{
    /// <summary>
    /// Handle returned by ContentLookup.Use, kept so that Dispose can end the lookup's use of this
    /// kit's content.
    /// </summary>
    readonly IDisposable _content;

    /// <summary>
    /// The order matters: the host's resources feed the content, and the content's stages and
    /// passengers feed the templates that View later loads by name.
    /// </summary>
    public PlatformViewKit(bool highQuality = true, GameMode mode = GameMode.Tower, bool withCamera = false)
    {
        Host = new HeadlessHost(new HostOptions { Seed = 5 });
        Content = ContentSet.FromResources(Host.Resources);
        _content = ContentLookup.Use(Content);
        PlatformTemplates.Register(Host.Resources, Content.Stages, Content.Passengers);
        Pool = new GameObject("Pool").AddComponent<ObjectPoolManager>();
        if (withCamera) GameCameraRig.Build();
        // The fake answers these four members with fixed values. UserSettings takes the opposite
        // of highQuality, so a high-quality kit passes false.
        Session = Fake<IStageSession>.With(
            ("EndOfPlatform", 1.42f),
            ("Stage", new Stage { Id = "Mine", Mode = mode }),
            ("UserSettings", new UserSettings(!highQuality)),
            ("PoolHandler", Pool));
        // One frame passes before a test can create a view, so the pool and the optional camera
        // already exist in a running scene.
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public ContentSet Content { get; }
    public ObjectPoolManager Pool { get; }
    public IStageSession Session { get; }
    public IObjectiveSession Objective { get; } = Fake<IObjectiveSession>.With();

    /// <summary>
    /// The result is assumed to be non-null: an id missing from the content surfaces as a failure
    /// where the colour is used.
    /// </summary>
    public IColorProfile Color(string id) => Content.Passengers.GetColorById(id)!;

    /// <summary>A view from the template, placed as the objective builder places it and set up.</summary>
    public PlatformVisual View(string template = "Platform_Mine", bool left = false, int floor = 1, int floorInTower = 1, bool top = false)
    {
        // Floors stand 2.5 units apart with floor 1 at height 0, so floor 2 sits at 2.5. A left
        // platform uses the same template under a parent turned half round.
        var level = new GameObject(left ? "Left" : "Right");
        level.Transform.Position = new Vector3(0f, (floor - 1) * 2.5f, 0f);
        if (left) level.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        var view = EngineObject.Instantiate(Host.Resources.Load<Template>(template)!, level.Transform).GetComponent<PlatformVisual>()!;
        // Setup comes before any colour. The view then starts neutral, so a test that wants a tint
        // calls SetColor again on the returned view.
        view.Setup(Session, floor, floorInTower, left, top);
        view.SetColor(new NeutralPlatformColor(), false, false);
        return view;
    }

    public void Dispose()
    {
        // The content goes first because it was loaded from the host's resources.
        _content.Dispose();
        Host.Dispose();
    }
}

public class PlatformViewTests
{
    /// <summary>
    /// Only the transform is faked, since the hiding test depends on nothing but where the
    /// passenger stands.
    /// </summary>
    static IPassengerVisual PassengerAt(float x)
    {
        var go = new GameObject("Passenger");
        go.Transform.Position = new Vector3(x, 0f, 0f);
        return Fake<IPassengerVisual>.With(("Transform", go.Transform));
    }

    /// <summary>
    /// Follows one view through start, fade, reset and activation, with a neutral view beside it as
    /// the control that must never gain a tint.
    /// </summary>
    [Fact]
    public void AColourWaitsUnseenForASecondAfterTheStartFadesInThenTurnsUnlitAndAResetTakesItBack()
    {
        using var kit = new PlatformViewKit();
        var coloured = kit.View();
        var neutral = kit.View(left: true);
        coloured.SetColor(kit.Color("Blue"), false, false);
        // Taken before the start, because the finished fade swaps in the unlit shader and the
        // reset has to bring this very instance back.
        var lit = coloured.TintRenderer!.Material.Shader;
        coloured.StartObjective(kit.Objective);
        neutral.StartObjective(kit.Objective);

        // One frame short of the one-second wait: the tint is still at zero and the default
        // renderer still shows.
        kit.Host.RunFrames(59);
        Assert.Equal(0f, coloured.TintAlpha);
        Assert.True(coloured.DefaultRenderer!.GameObject.ActiveSelf);
        // Now 91 frames in, which leaves about half a second after the wait for the fade to finish
        // and the shader to change.
        kit.Host.RunFrames(32);
        Assert.Equal(1f, coloured.TintAlpha);
        Assert.Same(ContentManager.Shaders.VarnUnlit, coloured.TintRenderer.Material.Shader);
        Assert.False(coloured.DefaultRenderer.GameObject.ActiveSelf);
        Assert.All(coloured.Marks, m => Assert.Equal((ShapeMarkView.Circle, 1f), (m.Mark, m.Alpha)));
        Assert.Equal(0f, neutral.TintAlpha);
        Assert.True(neutral.DefaultRenderer!.GameObject.ActiveSelf);

        // The half-second reset takes 30 frames, so 32 leave a small margin. The new colour and
        // its star mark are already set, but both stay at zero alpha until the next activation.
        coloured.ResetToColor(kit.Color("Yellow"), 0.5f);
        kit.Host.RunFrames(32);
        Assert.Same(kit.Color("Yellow"), coloured.ColorProfile);
        Assert.Equal(0f, coloured.TintAlpha);
        Assert.Same(lit, coloured.TintRenderer.Material.Shader);
        Assert.True(coloured.DefaultRenderer.GameObject.ActiveSelf);
        Assert.All(coloured.Marks, m => Assert.Equal((ShapeMarkView.Star, 0f), (m.Mark, m.Alpha)));

        // Activation is at once, with no second's wait.
        coloured.Activate();
        // 32 frames are well short of the 60-frame wait, so a full tint here can only come from a
        // fade that began at once.
        kit.Host.RunFrames(32);
        Assert.Equal(1f, coloured.TintAlpha);
    }

    [Fact]
    public void AHighlightBlinksUntilAPassengerArrivesAndAnArrivalWithoutOneChangesNothing()
    {
        using var kit = new PlatformViewKit();
        var view = kit.View();
        var blue = kit.Color("Blue");
        // With the last argument true the tint comes up without StartObjective, so 40 frames are
        // enough to reach the resting colour.
        view.SetColor(blue, false, true);
        kit.Host.RunFrames(40);
        // No highlight is running yet, so this arrival must leave the resting colour as it is.
        view.PassengerArrived(null!);
        kit.Host.RunFrames(5);
        Assert.Equal(blue.BaseColor.WithAlpha(1f), view.TintRenderer!.Material.Color);

        view.Highlight();
        // Half a second into the blink the colour has to be off its resting value; the arrival
        // then ends the blink and 20 frames let it settle back.
        kit.Host.RunFrames(30);
        Assert.NotEqual(blue.BaseColor.WithAlpha(1f), view.TintRenderer.Material.Color);
        view.PassengerArrived(null!);
        kit.Host.RunFrames(20);
        Assert.Equal(blue.BaseColor, view.TintRenderer.Material.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AColoursSpecialObjectTakesThePlaceOfTheTintAndHidesPassengersBeyondItsDoor(bool left)
    {
        using var kit = new PlatformViewKit();
        var view = kit.View(left: left);
        // The control sits on the other side and has an ordinary colour, so it has no door to hide
        // anyone behind.
        var plain = kit.View(left: !left, floor: 2);
        plain.SetColor(kit.Color("Blue"), false, true);
        view.SetColor(kit.Color(PassengerProfile.Black), false, true);
        kit.Host.RunFrames(40);

        Assert.True(view.HasSpecialPrefab);
        Assert.False(view.TintRenderer!.GameObject.ActiveSelf);
        Assert.Equal(0f, view.TintAlpha);
        var door = view.SpecialObject!.HidePosition;
        // HidePosition is a positive distance on both sides, so the sign turns it into a world x:
        // a door at 2.5 lies at −2.5 on the left.
        var side = left ? -1f : 1f;
        Assert.InRange(door, 2f, 3.5f);
        // The boundary itself counts as hidden. With a door at 2.5, a passenger at 2.49 is seen
        // and one at 2.5 is not.
        Assert.False(view.IsPassengerHidden(PassengerAt(side * (door - 0.01f))));
        Assert.True(view.IsPassengerHidden(PassengerAt(side * door)));
        Assert.False(plain.IsPassengerHidden(PassengerAt(-side * 6f)));
    }

    [Fact]
    public void ChangingFromOneSpecialObjectToAnotherLeavesExactlyOne()
    {
        using var kit = new PlatformViewKit();
        var view = kit.View();
        var black = (PassengerProfile)kit.Color(PassengerProfile.Black);
        // Shares black's platform object under another id, so the second SetColor goes from one
        // special object straight to another.
        var grey = new PassengerProfile { Id = "Grey", BaseColor = new Color(0.4f, 0.4f, 0.4f), PlatformObject = black.PlatformObject, ShapeMark = "Paw" };

        view.SetColor(black, false, false);
        view.SetColor(grey, false, false);
        // Counted without running a frame, so the replaced object must be out of the hierarchy as
        // soon as SetColor returns.
        Assert.Single(view.GetComponentsInChildren<PlatformSpecialObject>());
        // The reset lasts 0.2 seconds, or 12 frames; after 20 the special object is gone and the
        // tint's object is active again.
        view.ResetToColor(kit.Color("Green"), 0.2f);
        kit.Host.RunFrames(20);
        Assert.Empty(view.GetComponentsInChildren<PlatformSpecialObject>());
        Assert.True(view.TintRenderer!.GameObject.ActiveSelf);
    }

    [Fact]
    public void FloorNumbersShowOnRightPlatformsOnlyAndSlideInFromBeyondTheScreensEdge()
    {
        using var kit = new PlatformViewKit(withCamera: true);
        var camera = Camera.Main!;
        // The floor and the floor in the tower differ on purpose: the label has to read 14, not 2.
        var right = kit.View(floor: 2, floorInTower: 14);
        var left = kit.View(left: true, floor: 2, floorInTower: 14);

        Assert.Equal("14", right.LevelText!.Text);
        Assert.True(right.LevelText.GameObject.ActiveInHierarchy);
        Assert.False(left.LevelText!.GameObject.ActiveInHierarchy);
        var label = right.LevelText.Transform;
        // Viewport x runs from 0 to 1 across the screen, so 1.3 is beyond the right edge by three
        // tenths of its width.
        Assert.Equal(1.3f, camera.WorldToViewportPoint(label.Position).X, 3);

        right.StartObjective(kit.Objective);
        // The label has not moved after 22 frames and is in place at 0.92 after 36, so the wait
        // and the slide together fit in 0.6 seconds.
        kit.Host.RunFrames(22);
        Assert.Equal(1.3f, camera.WorldToViewportPoint(label.Position).X, 3);
        kit.Host.RunFrames(14);
        Assert.Equal(0.92f, camera.WorldToViewportPoint(label.Position).X, 3);
    }

    /// <summary>
    /// The last value has three meanings: a name is a group that must exist, null means props
    /// without the far group, and "none" means no props at all.
    /// </summary>
    [Theory]
    [InlineData(true, false, "RandomFar")]
    [InlineData(false, false, null)]
    [InlineData(false, true, "none")]
    [InlineData(true, true, "RandomFar")]
    public void PropsFollowTheGraphicsQualityAndLowQualityLeavesTheTopFloorBare(bool highQuality, bool top, string? farGroup)
    {
        using var kit = new PlatformViewKit(highQuality);
        var view = kit.View(top: top);
        if (farGroup == "none")
        {
            Assert.Null(view.Props);
            return;
        }
        var props = view.Props!;
        Assert.Equal("Props", props.GameObject.Name);
        Assert.Same(view.VisualRoot, props.CachedTransform.Parent);
        Assert.True(props.ContainerToShow!.IsShown);
        Assert.Equal(farGroup != null, props.LeftAndRight.Root!.Transform.Find("RandomFar") != null);
    }

    [Fact]
    public void LeftTemplateCopiesAreMirrorsOfTheRightOnesThatFaceTheViewerAndHandPlacedOnesAreNot()
    {
        using var kit = new PlatformViewKit();
        var right = kit.View("Platform_Mine_B");
        var left = kit.View("Platform_Mine_B", left: true);

        var r = right.VisualRoot!.Find("Slab")!.GetComponent<MeshRenderer>()!;
        var l = left.VisualRoot!.Find("Slab")!.GetComponent<MeshRenderer>()!;
        // Only x changes sign. A plain half turn would negate z as well, taking a centre at (2,
        // 0.5) to (−2, −0.5), where the mirror gives (−2, 0.5).
        Assert.Equal(-r.Bounds.Center.X, l.Bounds.Center.X, 4);
        Assert.Equal(r.Bounds.Center.Z, l.Bounds.Center.Z, 4);
        Assert.True(Vector3.Distance(r.Bounds.Size, l.Bounds.Size) < 1e-4f);
        foreach (var (slab, outward) in new[] { (r, 1f), (l, -1f) })
        {
            var m = slab.Transform.LocalToWorldMatrix;
            Assert.True(Matrix4x4.Invert(m, out var inverse));
            // Normals go through the inverse transpose, which keeps them perpendicular to their
            // surfaces under the mirroring scale; the plain matrix would not do so for every
            // scale.
            var normals = Matrix4x4.Transpose(inverse);
            // Lit the same: the front faces the viewer (−z), the top looks up and the outer end points away from the shaft.
            Assert.Equal(-1f, Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, normals)).Z, 4);
            Assert.Equal(1f, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, normals)).Y, 4);
            Assert.Equal(outward, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, normals)).X, 4);
        }

        // This copy has no level parent and carries its own stage and objective ids. Even when set
        // up as a left platform it must keep a scale of one.
        var placed = EngineObject.Instantiate(kit.Host.Resources.Load<Template>("Platform_Mine")!).GetComponent<PlatformVisual>()!;
        (placed.StageId, placed.ObjectiveId) = ("Mine", "3");
        placed.Setup(kit.Session, 1, 1, true, false);
        Assert.Equal(Vector3.One, placed.Transform.LocalScale);
    }

    [Fact]
    public void EveryPassengerColourHasADrawnShapeMarkAndEveryNamedTemplateExists()
    {
        using var kit = new PlatformViewKit();
        foreach (var colour in kit.Content.Passengers.PassengerColors)
        {
            Assert.Contains(colour.ShapeMark, ShapeMarkView.Marks);
            var mark = new GameObject("Mark").AddComponent<ShapeMarkView>();
            mark.SetMark(colour.ShapeMark);
            // A mark may be in the list and still draw nothing, so the parts are counted too; the
            // colour's id names the culprit on failure.
            Assert.True(mark.PartCount > 0, colour.Id);
            if (colour.PlatformObject is { } special)
                Assert.NotNull(EngineObject.Instantiate(kit.Host.Resources.Load<Template>(special)!).GetComponent<PlatformSpecialObject>());
        }
        Assert.NotNull(kit.Host.Resources.Load<Template>(kit.Content.Stages.Constants.CraneTemplate!));
        // Parse reads the style from the template's name, which has to match the id of the set
        // that lists it.
        foreach (var set in kit.Content.Stages.VisualSets)
            foreach (var name in set.NormalPlatforms.Concat(set.DeadEndPlatforms).Concat(set.SpecialPlatforms))
                Assert.Equal(set.Id, PlatformTemplates.Parse(name).StyleId);
    }

    [Fact]
    public void OnACraneStageTheTopRightPlatformCarriesTheCrane()
    {
        using var kit = new PlatformViewKit(mode: GameMode.Crane);
        // The crane needs both the top floor and the right side; each of the other two views lacks
        // one of these.
        var top = kit.View(top: true);
        var topLeft = kit.View(left: true, top: true);
        var lower = kit.View(floor: 2);
        Assert.NotNull(top.VisualRoot!.Find("Crane"));
        Assert.Null(topLeft.VisualRoot!.Find("Crane"));
        Assert.Null(lower.VisualRoot!.Find("Crane"));
    }
}
