using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib.Rendering;

/// <summary>Frame times of one way of drawing, in milliseconds.</summary>
public readonly record struct BenchmarkResult(int Count, int Frames, double EngineMs, double RawMs, double BuildOnlyMs)
{
    public double Ratio => RawMs > 0 ? EngineMs / RawMs : double.NaN;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Count} meshes, {Frames} frames (medians): engine {EngineMs:0.000} ms/frame, raw raylib {RawMs:0.000} ms/frame, ratio {Ratio:0.000}; engine frame without drawing {BuildOnlyMs:0.000} ms");
}

/// <summary>
/// Compares drawing many mesh renderers through the engine (draw list building, culling, sorting and the raylib
/// backend) with drawing the same uploaded meshes, shader and colours by raw raylib calls. Needs an open window.
/// </summary>
public static class RenderBenchmark
{
    public static BenchmarkResult Run(int count = 2000, int frames = 300, int warmup = 30)
    {
        var target = RL.LoadRenderTexture(DrawList.VirtualWidth, DrawList.VirtualHeight);
        try
        {
            using var host = new HeadlessHost(new HostOptions { Seed = 7 });
            var backend = new RaylibRenderBackend(host, target);
            host.Renderer = backend;
            var cam = new GameObject("Bench Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5, -10);
            cam.OrthographicSize = 5f;
            var meshes = new[] { Engine.Rendering.Mesh.Box(0.2f, 0.2f, 0.2f), Engine.Rendering.Mesh.Sphere(0.12f), Engine.Rendering.Mesh.Cylinder(0.1f, 0.25f) };
            var positions = new Vector3[count];
            var colors = new Engine.Color[count];
            var kinds = new int[count];
            int cols = 40;
            for (int i = 0; i < count; i++)
            {
                positions[i] = new Vector3(-2.6f + (i % cols) * 0.13f, 0.2f + (i / cols) * 0.19f, (i % 7) * 0.1f);
                colors[i] = new Engine.Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f);
                kinds[i] = i % meshes.Length;
                var go = new GameObject("m" + i);
                go.Transform.Position = positions[i];
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = meshes[kinds[i]];
                r.Material.Color = colors[i];
            }

            // Raw: the same geometry and shader, drawn straight with raylib's own camera and transforms.
            var shaders = new RaylibShaders();
            var raw = new RlMesh[meshes.Length];
            for (int k = 0; k < meshes.Length; k++) raw[k] = RaylibRenderBackend.Upload(meshes[k]);
            var material = shaders.MaterialFor(ShadingKind.Lit);
            var rlColors = new Raylib_cs.Color[count];
            for (int i = 0; i < count; i++) rlColors[i] = colors[i].ToRl();
            var camera = new Camera3D(new Vector3(0, 5, 10), new Vector3(0, 5, 0), Vector3.UnitY, 10f, CameraProjection.Orthographic);
            void RawFrame()
            {
                RL.BeginTextureMode(target);
                RL.ClearBackground(Raylib_cs.Color.DarkBlue);
                RL.BeginMode3D(camera);
                // The meshes are wound for the left-handed world; mirrored into raylib's space their front faces turn.
                Rlgl.SetCullFace(0);
                for (int i = 0; i < count; i++)
                {
                    var p = positions[i];
                    SetColor(material, rlColors[i]);
                    // Raylib is right-handed: the world's z turns around.
                    RL.DrawMesh(raw[kinds[i]], material, Raymath.MatrixTranslate(p.X, p.Y, -p.Z));
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                RL.EndMode3D();
                RL.EndTextureMode();
            }
            // Engine and raw frames alternate, so a busy machine slows both alike; medians drop the odd stall.
            var engineTimes = new double[frames];
            var rawTimes = new double[frames];
            var buildTimes = new double[frames];
            for (int i = 0; i < warmup; i++)
            {
                Present(host.RunFrame);
                Present(RawFrame);
            }
            var drawNothing = NullRenderBackend.Instance;
            for (int i = 0; i < frames; i++)
            {
                host.Renderer = backend;
                engineTimes[i] = Timed(host.RunFrame);
                rawTimes[i] = Timed(RawFrame);
                host.Renderer = drawNothing;
                buildTimes[i] = Timed(host.RunFrame);
            }
            double engine = Median(engineTimes), rawMs = Median(rawTimes), buildOnly = Median(buildTimes);
            foreach (var m in raw) RL.UnloadMesh(m);
            shaders.Dispose();
            backend.Dispose();
            return new BenchmarkResult(count, frames, engine, rawMs, buildOnly);
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    static unsafe void SetColor(Raylib_cs.Material material, Raylib_cs.Color c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    /// <summary>Milliseconds of one presented frame, so the GPU's work is counted too.</summary>
    static double Timed(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        Present(frame);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    static void Present(Action frame)
    {
        RL.BeginDrawing();
        frame();
        RL.EndDrawing();
    }
}
