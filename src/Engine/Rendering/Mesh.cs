using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A triangle mesh in local space. The primitives are flat shaded: every triangle has vertices of its own with the
/// face normal. Backends upload a mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    static int _nextId;

    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<int> _indices = new();
    Bounds _bounds;
    bool _boundsDirty = true;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique within the process; backends key their uploaded copies by it.</summary>
    public int Id { get; }

    /// <summary>Grows with every change of the geometry.</summary>
    public int Version { get; private set; }

    /// <summary>Cached primitive meshes are shared by every renderer and may not change.</summary>
    public bool IsReadOnly { get; private set; }

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<int> Indices => _indices;
    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>The local axis-aligned box around every vertex.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsDirty)
            {
                if (_positions.Count == 0) _bounds = default;
                else
                {
                    var min = _positions[0];
                    var max = min;
                    for (int i = 1; i < _positions.Count; i++)
                    {
                        min = Vector3.Min(min, _positions[i]);
                        max = Vector3.Max(max, _positions[i]);
                    }
                    _bounds = Bounds.FromMinMax(min, max);
                }
                _boundsDirty = false;
            }
            return _bounds;
        }
    }

    public void Clear()
    {
        CheckWritable();
        _positions.Clear();
        _normals.Clear();
        _indices.Clear();
        Changed();
    }

    /// <summary>Adds a flat triangle; its corners go counter-clockwise seen from the side the normal points to.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        CheckWritable();
        var n = Vector3.Cross(b - a, c - a);
        // The world is left-handed: clockwise in a right-handed sense is counter-clockwise here.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(-n) : Vector3.UnitZ;
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        Changed();
    }

    /// <summary>Adds two flat triangles a-b-c and a-c-d.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds a vertex with its own normal (smooth surfaces built by hand); returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal)
    {
        CheckWritable();
        _positions.Add(position);
        _normals.Add(normal);
        Changed();
        return _positions.Count - 1;
    }

    public void AddIndices(int a, int b, int c)
    {
        CheckWritable();
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
        Changed();
    }

    internal Mesh Freeze()
    {
        IsReadOnly = true;
        return this;
    }

    void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is a shared primitive and cannot change; build a new mesh instead");
    }

    void Changed()
    {
        Version++;
        _boundsDirty = true;
        if (Kept) KeptDrawing.Changed();
    }

    /// <summary>Set once a draw list keeps what it read of this mesh, so its changes are announced.</summary>
    internal bool Kept;

    // ---- primitives, cached per shape and size ----

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Primitives.Box(size);

    public static Mesh Box(float x = 1f, float y = 1f, float z = 1f) => Primitives.Box(new Vector3(x, y, z));

    /// <summary>A box with bevelled edges of the given radius.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius) => Primitives.RoundedBox(size, radius);

    /// <summary>A cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16) => Primitives.Cylinder(radius, height, segments);

    public static Mesh Sphere(float radius = 0.5f, int segments = 16) => Primitives.Sphere(radius, segments);

    /// <summary>A capsule along y: <paramref name="height"/> includes both caps.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16) => Primitives.Capsule(radius, height, segments);

    /// <summary>A cone along y with its base at y = 0 and its tip at <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16) => Primitives.Cone(radius, height, segments);

    /// <summary>A rectangle in the xy plane facing the viewer (−z), centred on the origin.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f) => Primitives.Quad(width, height);

    public override string ToString() => $"{Name} ({VertexCount} vertices)";
}
