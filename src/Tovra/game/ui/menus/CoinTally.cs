using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.UI;

public enum CoinTallyType
{
    WithAddCoinsButton = 0,
    NoAddCoinsButton = 1,
}

/// <summary>One look of the coin tally: the background's width for one character, the label's right margin, the width each further character adds, and the add-coins button if this look has one.</summary>
[Serializable]
public sealed record CoinTallySetup(string Name, CoinTallyType CoinTallyType, Vector2 Size, float Margin, float Spacing, Button? Button = null);

/// <summary>
/// The coin balance widget: the coin icon, which pickup trails of coins fly to, and the balance on a background that
/// widens with the number. Every change of the wallet counts the label to the new balance with a pulse of the icon;
/// spending counts after a second, so the player sees the purchase first. Screens fade it through its group.
/// </summary>
public class CoinTally : VarnBase
{
    public const string CoinStoreOpenClip = "CoinStoreOpen";

    ICoinManager? _coinManager;
    RectTransform? _coinTallyRect;
    float _coinTallyStartSize;
    CoinTallySetup? _currentCoinTallySetup;
    Color _startColor;

    public CoinTallyType CoinTallyType { get; set; }

    /// <summary>The balance; its parent is the background, whose first child is the coin icon.</summary>
    public Label? Label { get; set; }

    /// <summary>The label's colour while the balance rises.</summary>
    public Color Color { get; set; } = MenuLook.Yellow;

    /// <summary>The add-coins symbol, hidden for <see cref="CoinTallyType.NoAddCoinsButton"/>.</summary>
    public GameObject? AddImage { get; set; }

    public List<CoinTallySetup> CoinTallySetups { get; } = new();
    public Transform? CoinIcon { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }

    public CoinTallySetup? CurrentSetup => _currentCoinTallySetup;

    protected override void Awake()
    {
        base.Awake();
        _coinManager = Extensions.GetCoinManager();
        _currentCoinTallySetup = CoinTallySetups.Find(s => s.CoinTallyType == CoinTallyType)
            ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Coin Tally setup for {0} not found", CoinTallyType));
        if (CoinTallyType == CoinTallyType.NoAddCoinsButton && EngineObject.IsAlive(AddImage)) AddImage.SetActive(false);
        if (_coinManager != null) _coinManager.BalanceChanged += CoinBalanceChanged;
        if (EngineObject.IsAlive(Label))
        {
            _coinTallyRect = Label.Transform.Parent as RectTransform;
            _startColor = Label.Color;
        }
        _coinTallyStartSize = _currentCoinTallySetup.Size.X;
        if (CoinIcon != null) TrailManager.RegisterCoinTallyTransform(CoinIcon);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _coinManager ??= Extensions.GetCoinManager();
        SetCoinTallyValue(_coinManager?.CurrentBalance ?? 0);
        if (_currentCoinTallySetup?.Button is { } button && EngineObject.IsAlive(button))
            button.SafeAddListenerWithTap(() =>
            {
                Extensions.GetSoundManager()?.PlayClip(CoinStoreOpenClip);
                Extensions.GetScreenManager()?.ShowScreenNoAudio<CoinStorePanel>();
            });
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(Label)) Label.Color = _startColor;
        if (_coinManager != null) _coinManager.BalanceChanged -= CoinBalanceChanged;
        TrailManager.DeregisterCoinTallyTransform(CoinIcon);
        base.OnDestroy();
    }

    /// <summary>Shows the value at once and fits the background to it.</summary>
    public void SetCoinTallyValue(int value)
    {
        if (!EngineObject.IsAlive(Label)) return;
        // A count still running would overwrite the value.
        ExtensionMethods.StopCount(Label);
        Label.Text = ExtensionMethods.FormatNumber(value);
        UpdateRectSize();
    }

    /// <summary>Fits the background to the text the label shows.</summary>
    public void UpdateRectSize()
    {
        if (!EngineObject.IsAlive(Label) || _currentCoinTallySetup == null) return;
        if (EngineObject.IsAlive(_coinTallyRect))
            _coinTallyRect.SizeDelta = new Vector2(_coinTallyStartSize + _currentCoinTallySetup.Spacing * (Label.TextLength - 1), _coinTallyRect.SizeDelta.Y);
        Label.Margins = new Padding(0f, _currentCoinTallySetup.Margin, 0f, 0f);
    }

    public void AnimateCoinBalance(int oldValue, int newValue, float initialDelay, float duration)
    {
        if (!GameObject.ActiveInHierarchy || !EngineObject.IsAlive(Label)) return;
        if (EngineObject.IsAlive(_coinTallyRect) && _coinTallyRect.ChildCount > 0)
        {
            var icon = _coinTallyRect.GetChild(0);
            icon.ScaleTo(1.3f, 0.4f).WithEase(Ease.OutSine).WithDelay(initialDelay)
                .OnComplete(() => icon.ScaleTo(1f, 0.4f).WithEase(Ease.InSine));
        }
        var label = Label;
        if (newValue > oldValue) label.ColorTo(Color, 0.25f).WithDelay(initialDelay);
        label.CountLabelToValue(oldValue, newValue, duration, initialDelay, true, true,
            onComplete: () => label.ColorTo(_startColor, 0.25f));
    }

    void CoinBalanceChanged(CoinBalanceChangedData data) =>
        AnimateCoinBalance(data.OldBalance, data.NewBalance, data.Reason == BalanceChangeReason.Purchase ? 1f : 0f, data.Duration);

    /// <summary>Shows the balance less the offset at once, then counts up to the balance after the delay.</summary>
    public void SetManualDisplayValue(int offset, float delay)
    {
        var balance = _coinManager?.CurrentBalance ?? 0;
        SetCoinTallyValue(balance - offset);
        AnimateCoinBalance(balance - offset, balance, delay, 1f);
    }
}
