using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Tovra.User;

namespace Tovra.UI;

/// <summary>
/// The player-settings block of the settings screen and of the pause screen: each toggle writes the stored settings
/// at once. It keeps a working copy, taken afresh on every <see cref="Update"/>, and writes only what differs.
/// Not a screen: its screen calls <see cref="Setup"/> once and <see cref="Update"/> on every showing.
/// </summary>
public sealed class SettingsSection
{
    UserSettings _localSettings = new();
    IGameManager? _gameManager;
    ITovraAppServices? _appServices;

    public Toggle? LeftHandToggle { get; set; }
    public Image? LeftHandBG { get; set; }
    public Image? RightHandBG { get; set; }
    public Toggle? MusicToggle { get; set; }
    public Toggle? SfxToggle { get; set; }
    public Toggle? VibroToggle { get; set; }
    public Button? ShareButton { get; set; }
    public Button? RateButton { get; set; }
    public Toggle? QualityToggle { get; set; }

    public IUserSettings LocalSettings => _localSettings;

    public void Setup()
    {
        _gameManager = Extensions.GetGameManager();
        _appServices = Extensions.GetAppServices();
        _localSettings = new UserSettings();
        Update();
        LeftHandToggle?.SafeAddListenerWithTap(on =>
        {
            _localSettings.UseLeftHandedMode = on;
            WriteBackIfNeeded();
            FadeHandBackgrounds(on);
        });
        MusicToggle?.SafeAddListenerWithTap(on =>
        {
            _localSettings.UseMusic = on;
            WriteBackIfNeeded();
        });
        SfxToggle?.SafeAddListenerWithTap(on =>
        {
            _localSettings.UseSfx = on;
            WriteBackIfNeeded();
        });
        if (EngineObject.IsAlive(VibroToggle))
        {
            VibroToggle.GameObject.SetActive(VibroToggle.Host.Device.SupportsHaptics);
            VibroToggle.SafeAddListenerWithTap(on =>
            {
                _localSettings.UseVibro = on;
                WriteBackIfNeeded();
            });
        }
        ShareButton?.SafeAddListenerWithTap(() => _appServices?.ShowShareAppSheet(null, true));
        RateButton?.SafeAddListenerWithTap(() => _appServices?.OpenAppStore());
        QualityToggle?.SafeAddListenerWithTap(on =>
        {
            _localSettings.UseHighQuality = on;
            WriteBackIfNeeded();
        });
    }

    /// <summary>Takes the stored settings again into the copy and the toggles; nothing is written.</summary>
    public void Update()
    {
        if (_gameManager?.Settings is { } stored) _localSettings.Read(stored);
        LeftHandToggle?.SetIsOnWithoutNotify(_localSettings.UseLeftHandedMode);
        MusicToggle?.SetIsOnWithoutNotify(_localSettings.UseMusic);
        SfxToggle?.SetIsOnWithoutNotify(_localSettings.UseSfx);
        VibroToggle?.SetIsOnWithoutNotify(_localSettings.UseVibro);
        QualityToggle?.SetIsOnWithoutNotify(_localSettings.UseHighQuality);
        FadeHandBackgrounds(_localSettings.UseLeftHandedMode);
    }

    /// <summary>A developer toggle that leaves the stage out of new game sessions while on.</summary>
    public void ConnectLevelToggle(Toggle toggle, Stage stage)
    {
        var ignored = _localSettings.IgnoredStages ??= new List<string>();
        toggle.SetIsOnWithoutNotify(ignored.Contains(stage.Id, StringComparer.Ordinal));
        toggle.SafeAddListenerWithTap(on =>
        {
            var list = _localSettings.IgnoredStages ??= new List<string>();
            if (on)
            {
                if (!list.Contains(stage.Id, StringComparer.Ordinal)) list.Add(stage.Id);
            }
            else list.RemoveAll(id => string.Equals(id, stage.Id, StringComparison.Ordinal));
            WriteBackIfNeeded();
        });
    }

    /// <summary>A developer toggle that locks the passenger while on.</summary>
    public void ConnectPassengerToggle(Toggle toggle, PassengerSetup passenger)
    {
        toggle.SetIsOnWithoutNotify(_gameManager?.UserStats.HasPassengerUnlocked(passenger) == false);
        toggle.SafeAddListenerWithTap(on =>
        {
            if (on) _gameManager?.LockPassenger(passenger);
            else _gameManager?.UnlockPassenger(passenger);
            WriteBackIfNeeded();
        });
    }

    void WriteBackIfNeeded()
    {
        if (_gameManager is { } game && _localSettings.HasChanges(game.Settings)) game.UpdateSettings(_localSettings);
    }

    // ---- the look the settings screen and the pause screen share ----

    /// <summary>
    /// A row of the player's toggles (swap controls, music, effects, vibration) under the parent; the section's
    /// toggles are set to them. The row is returned so its screen can space it by the screen's width.
    /// </summary>
    public HorizontalLayoutGroup BuildToggleRow(RectTransform parent)
    {
        var row = UIFactory.CreateRect("SettingsToggles", parent);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        LeftHandToggle = Tile(row, "LeftHandToggle", ScriptTerms.PausePanel.SwapControls, PictureLook.Icon(SpriteShape.Arrow, "LeftHandToggleIcon"));
        MusicToggle = Tile(row, "MusicToggle", ScriptTerms.PausePanel.Music, PictureLook.Music);
        SfxToggle = Tile(row, "SfxToggle", ScriptTerms.PausePanel.Effects, PictureLook.Effects);
        VibroToggle = Tile(row, "VibroToggle", ScriptTerms.PausePanel.Vibro, PictureLook.Icon(SpriteShape.Ring, "VibroToggleIcon"));
        return layout;
    }

    static Toggle Tile(RectTransform row, string name, string term, Sprite icon)
    {
        var tile = UIFactory.CreateRect(name, row);
        tile.SizeDelta = new Vector2(210f, 250f);
        var toggle = tile.GameObject.AddComponent<Toggle>();
        var off = UIFactory.CreateImage(tile, "Off", MenuLook.Shade, Sprite.RoundedRectangle(180, 180, 40), ImageType.Sliced);
        off.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(180f, 180f));
        var on = UIFactory.CreateImage(off.Transform, "On", MenuLook.Green, Sprite.RoundedRectangle(180, 180, 40), ImageType.Sliced);
        on.RectTransform.Stretch();
        on.RaycastTarget = false;
        var mark = UIFactory.CreateImage(off.Transform, "Icon", PictureLook.IconInk, icon);
        mark.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(90f, 90f));
        mark.RaycastTarget = false;
        var caption = MenuLook.Term(tile, "Caption", term, 34f, Color.White);
        caption.RectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 28f), new Vector2(40f, 56f));
        toggle.TargetGraphic = off;
        toggle.Graphic = on;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    void FadeHandBackgrounds(bool leftHanded)
    {
        if (!EngineObject.IsAlive(LeftHandBG) || !EngineObject.IsAlive(RightHandBG)) return;
        LeftHandBG.FadeTo(leftHanded ? 1f : 0f, 0.3f);
        RightHandBG.FadeTo(leftHanded ? 0f : 1f, 0.3f);
    }
}
