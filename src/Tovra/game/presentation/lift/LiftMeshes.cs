using System.Numerics;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>Meshes of the lift models that are not engine primitives.</summary>
public static class LiftMeshes
{
    /// <summary>
    /// An open-fronted car: floor, roof, back and side walls and two front pillars, bottom centre at the origin, so
    /// its bounds are exactly <paramref name="size"/>.
    /// </summary>
    public static Mesh Shell(Vector3 size, float wall, float roof, float floor)
    {
        var mesh = new Mesh("LiftShell");
        var h = size / 2f;
        AddBox(mesh, new Vector3(0f, floor / 2f, 0f), new Vector3(size.X, floor, size.Z));
        AddBox(mesh, new Vector3(0f, size.Y - roof / 2f, 0f), new Vector3(size.X, roof, size.Z));
        var inner = size.Y - roof - floor;
        var midY = floor + inner / 2f;
        AddBox(mesh, new Vector3(0f, midY, h.Z - wall / 2f), new Vector3(size.X, inner, wall));
        AddBox(mesh, new Vector3(-h.X + wall / 2f, midY, 0f), new Vector3(wall, inner, size.Z));
        AddBox(mesh, new Vector3(h.X - wall / 2f, midY, 0f), new Vector3(wall, inner, size.Z));
        return mesh;
    }

    /// <summary>Adds a box's six faces, each wound to face outward.</summary>
    public static void AddBox(Mesh mesh, Vector3 center, Vector3 size)
    {
        var h = size / 2f;
        for (var axis = 0; axis < 3; axis++)
        for (var side = -1; side <= 1; side += 2)
        {
            var n = Axis(axis) * side;
            var u = Axis((axis + 1) % 3) * Component(h, (axis + 1) % 3);
            var v = Axis((axis + 2) % 3) * Component(h, (axis + 2) % 3);
            var c = center + n * Component(h, axis);
            AddOutwardQuad(mesh, c - u - v, c + u - v, c + u + v, c - u + v, n);
        }
    }

    static void AddOutwardQuad(Mesh mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        // The mesh computes a face's normal from its winding; keep the winding whose normal points outward.
        var probe = -Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(probe, outward) >= 0f) mesh.AddQuad(a, b, c, d);
        else mesh.AddQuad(a, d, c, b);
    }

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
