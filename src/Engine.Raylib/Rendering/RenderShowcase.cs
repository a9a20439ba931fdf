/*
 * Fills the current scene with a fixed arrangement of renderers and returns the camera that views
 * it. Build creates the camera, then lays the objects out in rows from top to bottom: meshes, two
 * rows of sprites, a text label and particles near the floor, with a cable along the left edge.
 * Shape holds the steps the meshes share. The public colours and positions describe what a sampled
 * pixel should show, so moving or recolouring an object means keeping its constant in step.
 * Nothing here removes objects, so a second call in the same scene adds a second set.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A test scene of the renderers: lit primitives, sprite shapes, a particle burst, a cable line and world text,
/// seen by an orthographic camera of size 5 whose view spans y 0..10. Builds into the current scene.
/// </summary>
public static class RenderShowcase
{
    public static readonly Color Background = new(0.16f, 0.2f, 0.3f);
    public static readonly Color BoxColor = new(0.95f, 0.3f, 0.25f);
    public static readonly Color SpriteColor = new(1f, 0.85f, 0.2f);
    public static readonly Color LineColor = new(0.9f, 0.9f, 0.95f);

    /// <summary>World positions the pixel checks sample: the unturned box's front face, a heart sprite, empty sky.</summary>
    public static readonly Vector3 BoxCenter = new(-1.8f, 8.2f, 0f);
    /// <summary>
    /// Must match the third sprite that Build places: x = -2.1 + 2 * 1.05 = 0 at y 4.2. Reordering
    /// the shapes array or changing the spacing breaks that match.
    /// </summary>
    public static readonly Vector3 HeartCenter = new(0f, 4.2f, 0f);
    /// <summary>
    /// Lies just right of the cable, which is centred on x -2.6 and 0.08 wide, so its edge is at
    /// -2.56. A wider cable would soon cover this point.
    /// </summary>
    public static readonly Vector3 EmptySky = new(-2.5f, 9.7f, 0f);

    public static Camera Build()
    {
        var camGo = new GameObject("Showcase Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 5, -10);
        var cam = camGo.AddComponent<Camera>();
        // The size is half the view's height, so with the camera at y 5 it shows 5 - 5 = 0 up to 5
        // + 5 = 10.
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Background;

        // Top row faces the viewer square on, so its front face shows the light's exact strength.
        Shape("Box", Mesh.Box(1.2f, 1.2f, 1.2f), BoxCenter, Vector3.Zero, BoxColor);
        Shape("Rounded box", Mesh.RoundedBox(new Vector3(1.3f, 1.1f, 1.1f), 0.25f), new Vector3(0f, 8.2f, 0f), new Vector3(20, 30, 0), new Color(0.2f, 0.7f, 0.35f));
        Shape("Cylinder", Mesh.Cylinder(0.55f, 1.3f), new Vector3(1.8f, 8.2f, 0f), new Vector3(25, 0, 15), new Color(0.25f, 0.5f, 0.95f));
        Shape("Sphere", Mesh.Sphere(0.65f), new Vector3(-1.8f, 6.2f, 0f), new Vector3(0, 20, 0), new Color(0.95f, 0.6f, 0.15f));
        Shape("Capsule", Mesh.Capsule(0.4f, 1.5f), new Vector3(0f, 6.2f, 0f), new Vector3(0, 0, 35), new Color(0.7f, 0.3f, 0.85f));
        Shape("Cone", Mesh.Cone(0.6f, 1.3f), new Vector3(1.8f, 5.6f, 0f), new Vector3(-15, 0, 0), new Color(0.15f, 0.8f, 0.8f));

        var shapes = new[] { SpriteShape.Ellipse, SpriteShape.Star, SpriteShape.Heart, SpriteShape.Ring, SpriteShape.Arrow };
        for (int i = 0; i < shapes.Length; i++)
        {
            var go = new GameObject("Sprite " + shapes[i]);
            go.Transform.Position = new Vector3(-2.1f + i * 1.05f, 4.2f, 0f);
            var s = go.AddComponent<SpriteRenderer>();
            s.Shape = shapes[i];
            s.Size = new Vector2(0.9f, 0.9f);
            // Index 2 is the heart, which keeps the exact SpriteColor so that a sample at
            // HeartCenter can be compared with it. The others fade towards white by 0.3, 0.4, 0.6
            // and 0.7.
            s.Color = i == 2 ? SpriteColor : Color.Lerp(SpriteColor, Color.White, 0.3f + i * 0.1f);
        }
        var glyphs = new[] { SpriteShape.Triangle, SpriteShape.Diamond, SpriteShape.Cross, SpriteShape.Hexagon, SpriteShape.RoundedRectangle };
        for (int i = 0; i < glyphs.Length; i++)
        {
            var go = new GameObject("Mark " + glyphs[i]);
            go.Transform.Position = new Vector3(-2.1f + i * 1.05f, 3.2f, 0f);
            var s = go.AddComponent<SpriteRenderer>();
            s.Shape = glyphs[i];
            s.Size = new Vector2(0.6f, 0.6f);
            // The float divisor matters: i / 4f runs 0, 0.25, 0.5, 0.75, 1 over the five marks,
            // where integer division would give 0 for the first four.
            s.Color = Color.Lerp(new Color(0.3f, 0.9f, 0.5f), new Color(0.9f, 0.4f, 0.9f), i / 4f);
        }

        var textGo = new GameObject("Floor label");
        textGo.Transform.Position = new Vector3(0f, 2.2f, 0f);
        var text = textGo.AddComponent<TextRenderer>();
        text.Text = "Floor 12  +5";
        text.Size = 0.6f;
        text.Bold = true;
        text.Color = Color.White;

        var cableGo = new GameObject("Cable");
        var cable = cableGo.AddComponent<LineRenderer>();
        cable.Width = 0.08f;
        cable.Color = LineColor;
        // Runs straight up the left side, ending 0.1 short of the view's top at y 10.
        cable.SetPositions([new Vector3(-2.6f, 0.3f, 0f), new Vector3(-2.6f, 9.9f, 0f)]);

        var burstGo = new GameObject("Burst");
        burstGo.Transform.Position = new Vector3(1.2f, 0.5f, 0f);
        burstGo.Transform.Rotation = MathUtil.Euler(-90, 0, 0); // the cone opens upward
        // OneShot comes first so that the assignments below have the last word on any setting it
        // also touches.
        var burst = burstGo.AddComponent<ParticleSystem>().OneShot(1f, 40);
        burst.StartLifetime = new MinMax(8f, 10f);
        burst.StartSpeed = new MinMax(0.6f, 1.4f);
        burst.StartSize = new MinMax(0.12f, 0.25f);
        burst.StartColor = new Color(1f, 0.5f, 0.8f);
        burst.StartColorAlt = new Color(0.5f, 1f, 0.9f);
        burst.ShapeKind = ParticleShapeKind.Cone;
        burst.ConeAngle = 40f;
        burst.ShapeRadius = 0.1f;
        burst.GravityModifier = 0.02f;
        burst.Drag = 0.5f;

        var carsGo = new GameObject("Cars");
        carsGo.Transform.Position = new Vector3(-1.6f, 1.0f, 0f);
        var cars = carsGo.AddComponent<ParticleSystem>();
        cars.ParticleMesh = Mesh.RoundedBox(new Vector3(1f, 0.5f, 0.5f), 0.12f);
        cars.SharedMaterial = new Material(Color.White, Shader.Lit, "Car");
        cars.ShapeKind = ParticleShapeKind.Box;
        cars.BoxSize = new Vector3(0.2f, 0.8f, 0f);
        cars.Loop = false;
        cars.RateOverTime = 0f;
        // With looping off and a rate of 0, this burst of three at time 0 is the emitter's only
        // source of particles. Start speed 0 and a lifetime of 100 keep them in view long after
        // the other burst, whose particles live 8 to 10, has gone.
        cars.Bursts.Add(new ParticleBurst(0f, 3));
        cars.StartSpeed = 0f;
        cars.StartLifetime = 100f;
        cars.StartSize = 0.6f;
        cars.StartColor = new Color(0.95f, 0.95f, 1f);
        cars.StartColorAlt = new Color(0.3f, 0.4f, 0.9f);
        return cam;
    }

    /// <summary>
    /// Sets no scale, so the dimensions given to the mesh decide the size on screen. The angles are
    /// in degrees.
    /// </summary>
    static void Shape(string name, Mesh mesh, Vector3 position, Vector3 euler, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material.Color = color;
    }
}
