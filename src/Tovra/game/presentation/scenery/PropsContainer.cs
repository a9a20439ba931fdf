using Engine;
using Engine.Hosting;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// One group of a props tree: a root object whose "Random…" children are groups (one member of each shows) and
/// whose "Mandatory" child always shows. Filled once from the tree when the props are built.
/// </summary>
public sealed class PropsContainer
{
    public const string RandomPrefix = "Random";
    public const string MandatoryName = "Mandatory";

    List<GameObject>? _activatedObjects;
    LogHelper? _logger;

    PropsContainer(string rootName) => RootName = rootName;

    public string RootName { get; }
    public GameObject? Root { get; private set; }
    public GameObject? Mandatory { get; private set; }
    /// <summary>The groups, each an array of members in child order.</summary>
    public List<GameObject?[]> RandomGroups { get; } = new();
    public bool IsShown { get; private set; }

    public int RandomObjectCount
    {
        get
        {
            var count = 0;
            for (int i = 0; i < RandomGroups.Count; i++) count += RandomGroups[i].Length;
            return count;
        }
    }

    public IEnumerable<GameObject?> RandomObjects => RandomGroups.SelectMany(g => g);

    /// <summary>The objects the last <see cref="Show"/> switched on.</summary>
    public IReadOnlyList<GameObject> ActivatedObjects => _activatedObjects ?? (IReadOnlyList<GameObject>)[];

    public static PropsContainer Create(string rootName) => new(rootName);

    /// <summary>Takes the child of <paramref name="owner"/> named <see cref="RootName"/> as the root and fills from it.</summary>
    public void FillFromChild(Transform owner) => FillFromRoot(owner.Find(RootName)?.GameObject);

    /// <summary>Groups, the mandatory object and nested leaves from the root's children; then everything is hidden.</summary>
    public void FillFromRoot(GameObject? root)
    {
        Root = root;
        RandomGroups.Clear();
        Mandatory = null;
        if (root == null) return;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Name.StartsWith(RandomPrefix, StringComparison.Ordinal))
            {
                var members = new GameObject?[child.ChildCount];
                for (int m = 0; m < members.Length; m++) members[m] = child.GetChild(m).GameObject;
                RandomGroups.Add(members);
            }
            else if (Mandatory == null && string.Equals(child.Name, MandatoryName, StringComparison.Ordinal)) Mandatory = child.GameObject;
        }

        if (Mandatory != null) FillLeaves(Mandatory);
        foreach (var group in RandomGroups)
            foreach (var member in group)
                if (member != null) FillLeaves(member);

        foreach (var group in RandomGroups)
            foreach (var member in group)
                member?.SetActive(false);
        Mandatory?.SetActive(false);
        Hide();
    }

    static void FillLeaves(GameObject holder)
    {
        foreach (var leaf in holder.Transform.GetComponentsInChildren<LeafPropsContainer>(true)) leaf.Fill();
    }

    /// <summary>Shows the root, one random member of every group and the mandatory object.</summary>
    public void Show()
    {
        if (Root == null) return;
        Root.SetActive(true);
        var random = ViewRandom.For(EngineHost.RequireCurrent());
        foreach (var group in RandomGroups)
        {
            if (group.Length == 0) continue;
            var member = group[random.Range(0, group.Length)];
            if (!EngineObject.IsAlive(member))
            {
                (_logger ??= LogHelper.CreateDefaults("Props")).LogWarning("No props");
                continue;
            }
            Activate(member);
        }
        if (EngineObject.IsAlive(Mandatory)) Activate(Mandatory);
        IsShown = true;
    }

    /// <summary>Switches the object on and shows the leaf containers of its direct children.</summary>
    public void Activate(GameObject obj)
    {
        (_activatedObjects ??= new List<GameObject>()).Add(obj);
        obj.SetActive(true);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponent<LeafPropsContainer>()?.Show();
    }

    public void Hide()
    {
        Root?.SetActive(false);
        if (_activatedObjects != null)
        {
            foreach (var obj in _activatedObjects)
                if (EngineObject.IsAlive(obj)) obj.SetActive(false);
            _activatedObjects.Clear();
        }
        IsShown = false;
    }
}
