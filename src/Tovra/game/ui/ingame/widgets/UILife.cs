using Engine;
using Engine.UI;
using Tovra.Gameplay;

namespace Tovra.UI;

/// <summary>One heart of the HUD's lives bar; life-pickup trails fly to it while it exists.</summary>
public class UILife : Behaviour
{
    /// <summary>The heart's fill: its alpha shows whether the life is still there.</summary>
    public Image? FillImage { get; set; }

    /// <summary>Used up by a death.</summary>
    public bool Consumed { get; set; }

    /// <summary>Where a life pickup's trail lands.</summary>
    public Transform? PickupTarget { get; set; }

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
