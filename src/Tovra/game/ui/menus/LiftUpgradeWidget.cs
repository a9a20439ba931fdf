/*
 * Shows the selected lift's speed and capacity as rows of pips and prices the next upgrade of
 * each. LiftUpgradeWidget finds the game's managers in StartInitialisation, either at once or
 * through a coroutine that waits for the profile. Load or PrewarmSlotPool must have filled the two
 * rows with pooled UIAttributeSlot pips before UpdateSelectedLift can draw them. Drawing resets
 * and shows the pips in index order, from the shared bought levels and the lift's own modifier.
 * UpdateLiftStats animates one pip after a purchase and then goes through the same drawing path.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.User;
using Varn;
using Varn.Extensions;
using Varn.Services;

namespace Tovra.UI;

public enum AttributeSlotType
{
    /// <summary>A level the player bought that this lift keeps.</summary>
    Base = 0,
    /// <summary>A level the lift adds, or an empty level.</summary>
    Plus = 1,
    /// <summary>A bought level this lift loses.</summary>
    Minus = 2,
}

/// <summary>One pip of a speed or capacity row.</summary>
public class UIAttributeSlot : PoolableVarnBase
{
    public Image? FillImage { get; set; }
    public bool Filled { get; set; }
    public CanvasGroup? Group { get; set; }
    public Sprite? FilledSprite { get; set; }
    public Sprite? PositiveSprite { get; set; }
    public Sprite? NegativeSprite { get; set; }

    /// <summary>The fill's colour for each type; the sprites alone may look alike.</summary>
    public Color FilledColor { get; set; } = Color.White;
    public Color PositiveColor { get; set; } = Color.White;
    public Color NegativeColor { get; set; } = Color.White;

    public AttributeSlotType Type { get; private set; }

    /// <summary>
    /// Puts the pip back to the unfilled, inactive state that Show builds on. With keepVisible the
    /// fill stays opaque, so a Base pip does not blink during a redraw, while the other types start
    /// transparent and fade in.
    /// </summary>
    public void Reset(bool keepVisible)
    {
        if (EngineObject.IsAlive(FillImage))
        {
            // A fade left over from an earlier draw would go on writing the alpha set below, so it
            // is stopped first.
            Tweens.Kill(FillImage);
            SetFill(AttributeSlotType.Base);
            FillImage.SetAlpha(keepVisible ? 1f : 0f);
        }
        Filled = false;
        if (EngineObject.IsAlive(Group)) Group.Alpha = 0f;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Expects a Reset before it, because the fade starts from the alpha Reset left: a Base pip
    /// already at 1 does not visibly change, while a Plus or Minus pip rises from 0.
    /// </summary>
    public void Show(bool filled, AttributeSlotType type, float delay, bool isSpeed)
    {
        if (EngineObject.IsAlive(Group)) Group.Alpha = 1f;
        GameObject.SetActive(true);
        // Each speed pip shown moves to the front of its siblings, so showing indices 0, 1 and 2
        // leaves the order 2, 1, 0. The speed row therefore runs opposite to the capacity row,
        // which keeps its creation order.
        if (isSpeed) CachedTransform.SetAsFirstSibling();
        Type = type;
        if (EngineObject.IsAlive(FillImage))
        {
            if (filled)
            {
                SetFill(type);
                FillImage.FadeTo(1f, 0.2f).WithDelay(delay);
            }
            else FillImage.SetAlpha(0f);
        }
        Filled = filled;
    }

    /// <summary>
    /// Needs a live FillImage, which both callers check. The present alpha is carried into the new
    /// colour, so a change of type neither reveals a hidden fill nor hides a visible one.
    /// </summary>
    void SetFill(AttributeSlotType type)
    {
        var (sprite, color) = type switch
        {
            AttributeSlotType.Plus => (PositiveSprite, PositiveColor),
            AttributeSlotType.Minus => (NegativeSprite, NegativeColor),
            _ => (FilledSprite, FilledColor),
        };
        FillImage!.Sprite = sprite;
        FillImage.Color = color.WithAlpha(FillImage.Color.A);
    }

    public override void PoolNow(Transform? poolRoot)
    {
        base.PoolNow(poolRoot);
        if (EngineObject.IsAlive(Group)) Group.Alpha = 0f;
        if (EngineObject.IsAlive(FillImage)) FillImage.SetAlpha(0f);
    }

    /// <summary>
    /// Restores only the group that PoolNow hid; the fill stays transparent until Reset or Show
    /// changes it.
    /// </summary>
    public override void ResumePooledObject()
    {
        base.ResumePooledObject();
        if (EngineObject.IsAlive(Group)) Group.Alpha = 1f;
    }
}

/// <summary>
/// The speed and capacity of the centred lift as two rows of pips, with what the lift adds to or takes from the
/// player's bought levels, and an upgrade button per attribute with the next level's price. Levels belong to the
/// profile, so every lift shows the same bought levels shifted by its own modifiers.
/// </summary>
public class LiftUpgradeWidget : VarnBase
{
    public const string CapacitySlotName = "CapacitySlot";
    public const string SpeedSlotName = "SpeedSlot";
    public const string NotUpgradableText = "-";

    IGameManager? _gameManager;
    LiftConstants? _liftConstants;
    IUserProfile? _userProfile;
    ILiftUpgrade? _liftUpgrades;
    IObjectPoolHandler? _poolHandler;
    bool _isInitialised;
    readonly List<UIAttributeSlot> _speedAttributes = new();
    readonly List<UIAttributeSlot> _capacityAttributes = new();
    UIAttributeSlot[] _allAttributes = [];
    float? _initialCapacityGroupPosX;
    float? _initialSpeedGroupPosX;

    public Template? SpeedSlot { get; set; }
    public Template? CapacitySlot { get; set; }
    public Transform? SpeedSlotParent { get; set; }
    public Transform? CapacitySlotParent { get; set; }
    public Label? CapacityModifierText { get; set; }
    public Label? SpeedModifierText { get; set; }
    public Color PositiveModifierColour { get; set; } = MenuLook.Green;
    public Color NegativeModifierColour { get; set; } = MenuLook.Orange;
    public RectTransform? CapacityGroupRect { get; set; }
    public RectTransform? SpeedGroupRect { get; set; }
    public Label? UpgradeCapacityCostLabel { get; set; }
    public Label? UpgradeSpeedCostLabel { get; set; }
    public Image? BackgroundImage { get; set; }
    public Button? UpgradeCapacityButton { get; set; }
    public Button? UpgradeSpeedButton { get; set; }

    public ILiftProfile? CurrentSelectedProfile { get; private set; }
    public UserLift? CurrentSelectLift { get; private set; }
    public bool IsInitialised => _isInitialised;
    public float? InitialCapacityGroupPosX => _initialCapacityGroupPosX;
    public float? InitialSpeedGroupPosX => _initialSpeedGroupPosX;
    public IReadOnlyList<UIAttributeSlot> SpeedAttributes => _speedAttributes;
    public IReadOnlyList<UIAttributeSlot> CapacityAttributes => _capacityAttributes;
    public IReadOnlyList<UIAttributeSlot> AllAttributes => _allAttributes;

    /// <summary>
    /// Worked out on each read from the shared levels, for one further level; 0 until Initialise
    /// has set both fields.
    /// </summary>
    public int SpeedUpgradeCost => _liftConstants != null && _liftUpgrades != null ? _liftConstants.GetSpeedUpgradeCost(_liftUpgrades, 1) : 0;
    public int CapacityUpgradeCost => _liftConstants != null && _liftUpgrades != null ? _liftConstants.GetCapacityUpgradeCost(_liftUpgrades, 1) : 0;

    protected override void Awake()
    {
        base.Awake();
        StartInitialisation();
    }

    /// <summary>
    /// May be called repeatedly. With a profile present the fields are set before it returns;
    /// otherwise a coroutine, started only on an active object, looks again each frame. Repeated
    /// calls can start several waits, and the guard in Initialise lets just the first to finish
    /// act.
    /// </summary>
    void StartInitialisation()
    {
        if (_isInitialised) return;
        _gameManager ??= Extensions.GetGameManager();
        _poolHandler ??= Extensions.GetPoolHandler();
        if (_gameManager?.Profile != null) Initialise();
        else if (GameObject.ActiveInHierarchy) StartTask(WaitForProfile());
    }

    IEnumerator WaitForProfile()
    {
        while ((_gameManager ??= Extensions.GetGameManager())?.Profile == null) yield return null;
        Initialise();
    }

    void Initialise()
    {
        if (_isInitialised) return;
        _liftConstants = ContentLookup.Catalog.Lifts.Constants;
        _userProfile = _gameManager!.Profile;
        _liftUpgrades = _gameManager.LiftUpgrades;
        _isInitialised = true;
    }

    /// <summary>Once per selector, before anything is shown: records the groups' positions and makes the pips.</summary>
    public void Load()
    {
        // Recorded only while null, so a later call cannot replace the resting position with one
        // read after the group has moved.
        if (_initialCapacityGroupPosX == null && EngineObject.IsAlive(CapacityGroupRect)) _initialCapacityGroupPosX = CapacityGroupRect.AnchoredPosition.X;
        if (_initialSpeedGroupPosX == null && EngineObject.IsAlive(SpeedGroupRect)) _initialSpeedGroupPosX = SpeedGroupRect.AnchoredPosition.X;
        PrewarmSlotPool();
        if (EngineObject.IsAlive(BackgroundImage)) BackgroundImage.SetAlpha(0f);
    }

    /// <summary>
    /// Makes one pip for each possible level. Without the constants it leaves the rows empty and a
    /// later call can try again; once the capacity row has pips, further calls add none.
    /// </summary>
    public void PrewarmSlotPool()
    {
        StartInitialisation();
        if (_capacityAttributes.Count > 0 || _liftConstants == null) return;
        Fill(_capacityAttributes, CapacitySlot, CapacitySlotParent, _liftConstants.MaxCapacityLevel, CapacitySlotName);
        Fill(_speedAttributes, SpeedSlot, SpeedSlotParent, _liftConstants.MaxSpeedLevel, SpeedSlotName);
        _allAttributes = [.. _capacityAttributes, .. _speedAttributes.Where(s => !_capacityAttributes.Contains(s))];
    }

    void Fill(List<UIAttributeSlot> slots, Template? template, Transform? parent, int count, string name)
    {
        if (template == null || _poolHandler == null) return;
        for (var i = 0; i < count; i++)
        {
            var slot = _poolHandler.GetInstance<UIAttributeSlot>(template, null);
            // Parented without keeping the world position, so the pip takes its place from the row
            // and not from where the pool held it.
            slot.CachedTransform.SetParent(parent, false);
            slot.GameObject.Name = name;
            slots.Add(slot);
        }
    }

    /// <summary>Draws the lift: both rows of pips, the modifiers and the buttons.</summary>
    public void UpdateSelectedLift(ILiftProfile profile, UserLift? lift)
    {
        StartInitialisation();
        if (EngineObject.IsAlive(BackgroundImage)) BackgroundImage.FadeTo(0.3f, 0.25f);
        // Set before RefreshUpgradeButtons, which reads both. The selection is kept even when the
        // guard below ends the call before any pip is drawn.
        CurrentSelectedProfile = profile;
        CurrentSelectLift = lift;
        RefreshUpgradeButtons();
        if (_capacityAttributes.Count == 0 || _liftConstants == null || _userProfile == null || _liftUpgrades == null) return;
        DrawRow(_capacityAttributes, _liftUpgrades.CapacityUpgrades, profile.Capacity, _liftConstants.MaxCapacityLevel,
            _userProfile.GetTotalCapacity(profile), false);
        ShowModifier(CapacityModifierText, profile.Capacity);
        DrawRow(_speedAttributes, _liftUpgrades.SpeedUpgrades, profile.Speed, _liftConstants.MaxSpeedLevel,
            _userProfile.GetTotalSpeed(profile), true);
        ShowModifier(SpeedModifierText, profile.Speed);
    }

    // Bought levels come first as Base pips; a lift's bonus levels follow as filled Plus pips, and the levels a
    // weaker lift loses are the last bought ones, shown as filled Minus pips.
    static void DrawRow(List<UIAttributeSlot> slots, int bought, int modifier, int maxLevel, int total, bool isSpeed)
    {
        // The larger number keeps the levels a weaker lift loses filled. With 5 bought, a modifier
        // of -2 and a total of 3, pips 0 to 2 are Base, 3 and 4 are filled Minus and the rest are
        // empty Plus. With 3 bought, +2 and a total of 5, pips 0 to 2 are Base and 3 and 4 are
        // filled Plus.
        var filledUpTo = Math.Max(total, bought);
        var delay = 0f;
        for (var i = 0; i < maxLevel && i < slots.Count; i++)
        {
            // Capping the modifier at 0 keeps a bonus out of the Base range; bonus levels lie past
            // the bought ones and so fall through to Plus.
            var type = i < Math.Min(modifier, 0) + bought ? AttributeSlotType.Base : i < bought ? AttributeSlotType.Minus : AttributeSlotType.Plus;
            var slot = slots[i];
            slot.Reset(type == AttributeSlotType.Base);
            slot.Show(i < filledUpTo, type, type == AttributeSlotType.Base ? 0f : delay, isSpeed);
            // Staggers the fades: the first pip past the Base ones starts at 0 s, the next at 0.04
            // s, then 0.08 s.
            if (type != AttributeSlotType.Base) delay += 0.04f;
        }
    }

    void ShowModifier(Label? label, int modifier)
    {
        if (!EngineObject.IsAlive(label)) return;
        label.GameObject.SetActive(modifier != 0);
        if (modifier == 0) return;
        label.Color = modifier < 0 ? NegativeModifierColour : PositiveModifierColour;
        // Only the plus sign is added by hand, since a negative number brings its own: 2 gives
        // "+2" and -1 gives "-1".
        label.Text = modifier > 0 ? "+" + modifier.ToString(CultureInfo.InvariantCulture) : modifier.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A button per attribute, usable for an owned lift below the maximum, with the next level's price or "-".</summary>
    public void RefreshUpgradeButtons()
    {
        // With no lift selected or no profile yet, the buttons and prices keep their last state.
        if (CurrentSelectLift == null || CurrentSelectedProfile == null || _userProfile == null) return;
        var owned = CurrentSelectLift.IsOwned;
        var speed = owned && _userProfile.CanUpgradeSpeed(CurrentSelectedProfile);
        var capacity = owned && _userProfile.CanUpgradeCapacity(CurrentSelectedProfile);
        if (EngineObject.IsAlive(UpgradeSpeedButton)) UpgradeSpeedButton.Interactable = speed;
        if (EngineObject.IsAlive(UpgradeCapacityButton)) UpgradeCapacityButton.Interactable = capacity;
        if (EngineObject.IsAlive(UpgradeSpeedCostLabel)) UpgradeSpeedCostLabel.Text = speed ? Price(SpeedUpgradeCost) : NotUpgradableText;
        if (EngineObject.IsAlive(UpgradeCapacityCostLabel)) UpgradeCapacityCostLabel.Text = capacity ? Price(CapacityUpgradeCost) : NotUpgradableText;
    }

    static string Price(int cost) => cost.ToString(CultureInfo.InvariantCulture);

    /// <summary>After a bought level: the first empty pip of the row punches and fills, then the lift is drawn anew.</summary>
    public void UpdateLiftStats(bool isSpeed)
    {
        var slots = isSpeed ? _speedAttributes : _capacityAttributes;
        foreach (var slot in slots)
        {
            if (slot.Filled) continue;
            // Bonus and lost levels count as filled too, so with 3 bought and a shown bonus of 2
            // the pip at index 5 is punched. The redraw below kills the tweens of FillImage, while
            // this punch runs on the pip's own transform.
            slot.CachedTransform.PunchScale(new System.Numerics.Vector3(0.2f, 0.2f, 1f), 0.3f, 1, 0f);
            slot.Filled = true;
            break;
        }
        if (CurrentSelectedProfile != null) UpdateSelectedLift(CurrentSelectedProfile, CurrentSelectLift);
    }
}
