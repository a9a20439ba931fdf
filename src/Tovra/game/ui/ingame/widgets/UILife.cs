using Engine;
using Engine.UI;
using Tovra.Gameplay;
using Varn;

namespace Tovra.UI;

/// <summary>One heart of the lives bar; it offers itself as a target of life trails for as long as it exists.</summary>
public class UILife : VarnBase
{
    Transform? _pickupTarget;

    /// <summary>The heart's fill: its alpha shows whether the life is still there.</summary>
    public Image? FillImage { get; set; }

    /// <summary>The heart is used up.</summary>
    public bool Consumed { get; set; }

    /// <summary>Where a life trail lands; the heart itself unless set.</summary>
    public Transform PickupTarget
    {
        get => EngineObject.IsAlive(_pickupTarget) ? _pickupTarget : CachedTransform;
        set => _pickupTarget = value;
    }

    protected override void Awake()
    {
        base.Awake();
        TrailManager.RegisterHeartTallyIcon(this);
    }

    protected override void OnDestroy()
    {
        TrailManager.DeregisterHeartTallyIcon(this);
        base.OnDestroy();
    }
}
