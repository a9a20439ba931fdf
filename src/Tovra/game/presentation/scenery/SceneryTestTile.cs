using System.Numerics;
using Engine;
using Engine.Rendering;
using K = Tovra.Visuals.PropKit;

namespace Tovra.Visuals;

/// <summary>
/// A background piece to try the scenery parts on until the environments' own tiles exist: a back wall, a parallax
/// row of hills, a train, a car and a swinging light.
/// </summary>
public static class SceneryTestTile
{
    public const string TemplateName = "Background_TestTile";
    public const float Height = 10f;

    public static Template Build() => new(TemplateName, Fill);

    static void Fill(GameObject go)
    {
        go.AddComponent<StageBackground>();
        var t = go.Transform;
        // The wall comes first: its bounds give the piece's height.
        K.Part(t, "Wall", Mesh.Box(18f, Height, 0.2f), new Vector3(0f, Height * 0.5f, 3f), new Color(0.52f, 0.66f, 0.82f));

        var hills = new GameObject("Hills", t);
        hills.Transform.LocalPosition = new Vector3(0f, 0f, 2.6f);
        for (int i = 0; i < 5; i++)
        {
            var hill = K.Part(hills.Transform, "Hill", Mesh.Sphere(1.6f, 12), new Vector3(-7f + i * 3.5f, 0.4f, 0f), new Color(0.45f, 0.62f, 0.5f));
            hill.Transform.LocalScale = new Vector3(1.3f, 0.6f, 0.4f);
        }
        hills.AddComponent<ParallaxBackground>();

        // Turned half a turn so that its own x points inwards from where each run starts.
        var train = new GameObject("Train", t);
        train.Transform.LocalPosition = new Vector3(-12f, 1.2f, 2.3f);
        train.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        for (int car = 0; car < 3; car++)
            K.Part(train.Transform, "Car", Mesh.RoundedBox(new Vector3(2.2f, 0.7f, 0.4f), 0.12f), new Vector3(car * 2.35f, 0f, 0f), new Color(0.85f, 0.3f, 0.28f));
        var trainMotion = train.AddComponent<Env_03_FastMovingTrain>();
        trainMotion.Direction = -1;

        var carObject = new GameObject("Car", t);
        carObject.Transform.LocalPosition = new Vector3(0f, 0f, 2.2f);
        carObject.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        K.Part(carObject.Transform, "Body", Mesh.RoundedBox(new Vector3(1f, 0.4f, 0.4f), 0.1f), new Vector3(0f, 0.3f, 0f), new Color(0.3f, 0.45f, 0.85f));
        var carMotion = carObject.AddComponent<Env_04_MovingCar>();
        carMotion.Direction = -1;

        var light = new GameObject("Light", t);
        light.Transform.LocalPosition = new Vector3(4.5f, 8.5f, 2.2f);
        K.Part(light.Transform, "Cord", Mesh.Box(0.04f, 1.2f, 0.04f), new Vector3(0f, -0.6f, 0f), new Color(0.2f, 0.2f, 0.22f));
        K.Part(light.Transform, "Shade", Mesh.Cone(0.3f, 0.3f, 12), new Vector3(0f, -1.45f, 0f), new Color(0.95f, 0.85f, 0.4f));
        light.AddComponent<Env_05_MovingLights>();
    }
}
