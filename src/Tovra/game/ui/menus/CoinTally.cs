using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.UI;

/// <summary>
/// The coin balance widget: a coin icon, which pickup trails of coins fly to, and the balance. Screens fade it
/// through its group.
/// </summary>
public class CoinTally : VarnBase
{
    ICoinManager? _coinManager;

    public CanvasGroup? CanvasGroup { get; set; }
    public Label? Label { get; set; }
    public Transform? CoinIcon { get; set; }

    protected override void Awake()
    {
        base.Awake();
        _coinManager = Extensions.GetCoinManager();
        if (_coinManager != null) _coinManager.BalanceChanged += CoinBalanceChanged;
        TrailManager.RegisterCoinTallyTransform(CoinIcon);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _coinManager ??= Extensions.GetCoinManager();
        SetCoinTallyValue(_coinManager?.CurrentBalance ?? 0);
    }

    protected override void OnDestroy()
    {
        if (_coinManager != null) _coinManager.BalanceChanged -= CoinBalanceChanged;
        TrailManager.DeregisterCoinTallyTransform(CoinIcon);
        base.OnDestroy();
    }

    public void SetCoinTallyValue(int value)
    {
        if (EngineObject.IsAlive(Label)) Label.Text = ExtensionMethods.FormatNumber(value);
    }

    void CoinBalanceChanged(CoinBalanceChangedData data)
    {
        if (GameObject.ActiveInHierarchy) SetCoinTallyValue(data.NewBalance);
    }
}
