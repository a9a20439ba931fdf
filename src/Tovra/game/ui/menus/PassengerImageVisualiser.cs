/*
 * Refreshes one passenger portrait each time it is enabled, from the player's unlocked passengers
 * and the list of those just unlocked. OnEnable sets portrait, name and glow, starts Appear for a
 * new unlock, and wires the button but leaves it off. Init must follow OnEnable, since it reads
 * the button and the portrait state stored there.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Varn;
using Varn.Extensions;

namespace Tovra.UI;

/// <summary>
/// One passenger portrait with its name: shown for an unlocked colour, "?" otherwise, and glowing in when the colour
/// has just been unlocked. A portrait with a button opens that passenger's biography.
/// </summary>
public class PassengerImageVisualiser : VarnBase
{
    public string UnlockVariationId { get; set; } = "";
    public string UnlockColorId { get; set; } = "";
    public Image? Passenger { get; set; }
    public Image? Glow { get; set; }
    public Label? NameLabel { get; set; }
    public Label? NameBackLabel { get; set; }
    public Color NameBorderColor { get; set; } = MenuLook.Ink;
    /// <summary>Only the first portrait plays the appear sound.</summary>
    public int Index { get; set; }

    /// <summary>
    /// Found in OnEnable; until then, or on a portrait without a button, Init does nothing.
    /// </summary>
    Button? _button;

    /// <summary>Lets the portrait's button follow the portrait; the passenger-unlock screen calls it when the biography closes.</summary>
    public void Init()
    {
        if (EngineObject.IsAlive(_button) && Passenger != null) _button.Interactable = Passenger.Enabled;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var game = Extensions.GetGameManager();
        if (game == null) return;
        var unlocked = game.UserStats.UnlockedPassengerTypes;
        // On the selection panel the new unlocks are a fixed catalog list, elsewhere those of the
        // previous stage. Null, as when there is no previous stage, means no glow.
        var justUnlocked = Extensions.GetScreenManager()?.IsShowingScreen<SelectionPanel>() == true
            ? ContentLookup.Catalog.Passengers.Constants.PassengerTypesUnlockedWhenEnabelingDogMode
            : game.Session?.PreviousStage?.UnlockedPassengers;
        if (EngineObject.IsAlive(NameBackLabel)) NameBackLabel.Color = NameBorderColor;
        var isUnlocked = unlocked.Exists(p => p.ColorId == UnlockColorId);
        if (Passenger != null) Passenger.Enabled = isUnlocked;
        // A colour id of "Blue" looks up "Misc/NameBlue" and falls back to plain "Blue" when there
        // is no translation.
        var name = isUnlocked ? ScriptLocalization.Translate("Misc/Name" + UnlockColorId) ?? UnlockColorId : "?";
        if (EngineObject.IsAlive(NameLabel)) NameLabel.Text = name;
        if (EngineObject.IsAlive(NameBackLabel)) NameBackLabel.Text = name;
        var glows = justUnlocked != null && justUnlocked.Exists(p => p.ColorId == UnlockColorId);
        if (Glow != null) Glow.Enabled = glows;
        if (glows && Glow != null) Appear();

        _button = GetComponent<Button>();
        if (!EngineObject.IsAlive(_button)) return;
        // Taps open nothing until Init turns the button on, which it does only for an unlocked
        // portrait.
        _button.Interactable = false;
        _button.SafeAddListenerWithTap(() => Extensions.GetScreenManager()?.ShowPopup<BioPopup>()?.Init(UnlockColorId, true, null));
    }

    /// <summary>
    /// Needs a non-null Glow, which OnEnable checks. The portrait fades in from 1.2 s to 1.53 s,
    /// and only then does the glow fade in and pulse between 75% and full size.
    /// </summary>
    void Appear()
    {
        var glow = Glow!;
        // Read before the pulse shrinks the glow, so that it swells back to its own size.
        var size = glow.Transform.LocalScale;
        if (Passenger != null)
        {
            Passenger.SetAlpha(0f);
            Passenger.FadeTo(1f, 0.33f).WithDelay(1.2f).OnComplete(() =>
            {
                glow.SetAlpha(0f);
                glow.FadeTo(1f, 0.33f);
                glow.Transform.LocalScale = size * 0.75f;
                glow.Transform.ScaleTo(size, 0.75f).WithEase(Ease.InOutSine).Repeat(200, LoopMode.Yoyo);
            });
        }
        // The same 1.2 s as the fade's delay, so sound and particles start as the portrait begins
        // to show.
        Delay(1.2f, () =>
        {
            if (Index == 0) Extensions.GetSoundManager()?.PlayClip("PassengerUnlockCharacterAppear");
            GetComponentInChildren<ParticleSystem>()?.Play();
        });
    }
}
