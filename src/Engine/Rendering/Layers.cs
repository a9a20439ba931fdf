namespace Engine.Rendering;

/// <summary>
/// The 32 named object layers (<see cref="GameObject.Layer"/>) and masks of them, used by camera culling.
/// The table is the project's: built-in layers plus the game's own.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    static readonly string[] Names = new string[32];
    static readonly Lock Gate = new();

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Cutscene";
    }

    public const int Everything = -1;
    public const int Nothing = 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The index of a named layer, or −1.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A mask with every named layer given; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Names a layer of the project.</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (Gate) Names[layer] = name;
    }

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;
}

/// <summary>
/// Named sorting layers in drawing order; a renderer's sorting layer and order decide which of two overlapping
/// blended things is drawn on top. Layers from <see cref="FirstInterfaceLayer"/> up are drawn among the interface,
/// after every camera's world: "UIFX" puts 3D models above the menus.
/// </summary>
public static class SortingLayer
{
    static readonly List<string> Order = ["Background", "Default", "ForeGround", "UI", "UIFX"];
    static readonly Lock Gate = new();
    const int DefaultIndex = 1;

    /// <summary>The value of "UI": world renderers on it or above draw in the interface band.</summary>
    // Asked for every item drawn: kept, and made again whenever the list changes.
    public static int FirstInterfaceLayer => _firstInterfaceLayer;

    static int _firstInterfaceLayer = GetLayerValueFromName("UI");

    /// <summary>The drawing rank of a layer ("Default" is 0, lower draws first); unknown names count as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Gate)
        {
            int i = Order.IndexOf(name);
            return i < 0 ? 0 : i - DefaultIndex;
        }
    }

    public static bool Exists(string name)
    {
        lock (Gate) return Order.Contains(name);
    }

    /// <summary>Adds a layer on top of the others (nothing when it exists).</summary>
    public static void Add(string name)
    {
        lock (Gate)
        {
            if (!Order.Contains(name)) Order.Add(name);
            int ui = Order.IndexOf("UI");
            _firstInterfaceLayer = ui < 0 ? 0 : ui - DefaultIndex;
        }
    }

    public static IReadOnlyList<string> Layers
    {
        get
        {
            lock (Gate) return Order.ToArray();
        }
    }
}
