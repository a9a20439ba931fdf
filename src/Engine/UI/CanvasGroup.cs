namespace Engine.UI;

/// <summary>
/// Fades and gates a subtree: alpha multiplies down the tree, <see cref="Interactable"/> and
/// <see cref="BlocksRaycasts"/> combine with the groups above by AND, unless <see cref="IgnoreParentGroups"/>
/// cuts the chain here. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    protected override void Awake() => UIParts.RectOf(GameObject).GroupPart = this;

    protected override void OnEnable() => UIParts.RectOf(GameObject).GroupPart = this;

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.GroupPart == this) rt.GroupPart = null;
    }

    /// <summary>Whether selectables at this transform may react, given every enabled group on it and above it.</summary>
    public static bool AllowsInteraction(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt || rt.GroupPart is not { } g || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether pointer hits may stop at this transform, given the groups on it and above it.</summary>
    public static bool AllowsRaycasts(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt || rt.GroupPart is not { } g || !g.IsActiveAndEnabled) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>The product of the group alphas that apply at this transform.</summary>
    public static float EffectiveAlpha(Transform? t)
    {
        float a = 1f;
        for (; t != null; t = t.Parent)
        {
            if (t is not RectTransform rt || rt.GroupPart is not { } g || !g.IsActiveAndEnabled) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }
}
