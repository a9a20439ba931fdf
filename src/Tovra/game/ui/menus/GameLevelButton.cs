/*
 * Turns one item of a stage list into a locked, playable, played or reward button and handles its
 * tap. A SetupAs method first stores the managers, stage id and state through Remember, then
 * switches the visual parts, and where a tap has a use it wires the handler. Those handlers run
 * later and read the stored fields, so a setup must come before any tap. Stars, stage lookup,
 * claimed rewards and playing mode come from the SideMode that a subclass supplies. Visual parts
 * may be missing, and the helpers then skip them.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn;
using Varn.Extensions;

namespace Tovra.UI;

/// <summary>How a level or reward button of a stage list looks and acts now.</summary>
public enum LevelButtonState
{
    /// <summary>
    /// The state before any setup has run, as State starts at the enum's zero value.
    /// </summary>
    None = 0,
    Locked = 1,
    StageLocked = 2,
    UnPlayed = 3,
    Played = 4,
    Reward = 5,
}

/// <summary>
/// One item of the stage lists: a numbered level button (locked, locked behind a tower stage, next to play, or
/// played) or a reward button (a gift box, claimable or not). The subclasses answer the mode's questions.
/// </summary>
public abstract class GameLevelButton : VarnBase
{
    /// <summary>
    /// The zero on the third axis keeps the punch in the plane of the screen: width and height
    /// swing, depth does not.
    /// </summary>
    static readonly Vector3 Punch = new(0.35f, 0.35f, 1f);

    IGameManager? _gameManager;
    TovraScreenManager? _screenManager;

    public Button? ChallengeButton { get; set; }
    public Label? NumberLabel { get; set; }
    public Label? NumberLabelBG { get; set; }
    public Image? BackgroundImage { get; set; }
    public Image? GiftBoxImage { get; set; }
    public Transform? StarHolder { get; set; }
    public Image? StarImage { get; set; }
    public ParticleSystem? StarParticle { get; set; }
    public Sprite? RewardAvailable { get; set; }
    public Sprite? RewardLocked { get; set; }
    public GameObject? Glow { get; set; }
    public Image? StatusImage { get; set; }
    public Sprite? LevelPlayableSprite { get; set; }
    public Sprite? LevelLockedSprite { get; set; }
    /// <summary>
    /// Played and reward buttons take DefaultColour, both locked kinds LockedColour, and the level
    /// to play next ActiveColour.
    /// </summary>
    public Color DefaultColour { get; set; } = MenuLook.Blue;
    public Color LockedColour { get; set; } = MenuLook.Shade;
    public Color ActiveColour { get; set; } = MenuLook.Orange;

    public string ChallengeId { get; private set; } = "";
    /// <summary>
    /// Null until a tap starts a stage, and also when the mode returns no stage for the id; a new
    /// setup does not clear it.
    /// </summary>
    public Stage? StartStage { get; private set; }
    public LevelButtonState State { get; private set; }

    /// <summary>The mode the button belongs to, which answers for it.</summary>
    protected abstract SideMode Mode { get; }

    /// <summary>
    /// These members ask the mode on each call and cache nothing, so the answers follow the current
    /// user stats.
    /// </summary>
    public int GetStars(IGameManager gameManager, string stageId) => Mode.Stars(gameManager.UserStats, stageId);
    public Stage? GetStartStage(IGameManager gameManager, string stageId) => Mode.Stage(stageId);
    public bool HasClaimedReward(IGameManager gameManager, string stageId) => Mode.HasClaimedReward(gameManager.UserStats, stageId);
    public PlayingMode PlayingMode => Mode.PlayingMode;

    // ---- set-ups ----

    public void SetupAsLocked(IGameManager gameManager, TovraScreenManager? screenManager, string orderText, string stageId)
    {
        Remember(gameManager, screenManager, stageId, LevelButtonState.Locked);
        ShowGlow(false);
        GiftBoxImage?.GameObject.SetActive(false);
        ShowNumber(orderText);
        ShowStatus(LevelLockedSprite);
        StarHolder?.GameObject.SetActive(false);
        // No handler is wired here; turning the button off is what keeps a handler from an earlier
        // setup from being tapped.
        SetInteractable(false);
        SetColour(LockedColour);
    }

    public void SetupAsStageLocked(IGameManager gameManager, TovraScreenManager? screenManager, string towerStageId, string stageId)
    {
        Remember(gameManager, screenManager, stageId, LevelButtonState.StageLocked);
        ShowGlow(false);
        GiftBoxImage?.GameObject.SetActive(false);
        NumberLabel?.GameObject.SetActive(false);
        NumberLabelBG?.GameObject.SetActive(false);
        ShowStatus(LevelLockedSprite);
        StarHolder?.GameObject.SetActive(false);
        SetColour(LockedColour);
        // Unlike a plain locked level this one stays tappable, because its tap explains which
        // tower stage is in the way.
        SetInteractable(true);
        ChallengeButton?.SafeAddListenerWithTap(() =>
        {
            // Off while the popup is up, so repeated taps cannot stack popups; the popup's submit
            // callback turns it on again.
            SetInteractable(false);
            // A stage without a translation is named by its raw id, and a missing message text
            // falls back to "{0}", which shows the stage name alone.
            var stageName = ScriptLocalization.Translate("Stages/" + towerStageId) ?? towerStageId;
            var text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                ScriptLocalization.Translate(ScriptTerms.Popups.ChallengeLockedText) ?? "{0}", stageName);
            // With a submit caption and no cancel caption the popup shows a single button, so the
            // re-enabling callback is passed as the submit action.
            _screenManager?.ShowPopup<GenericPopup>()?.Init(ScriptLocalization.Translate(ScriptTerms.MainPanel.EndlessModeLockedHead), text,
                ScriptLocalization.Translate(ScriptTerms.TowerProgressPanel.GotIt), null, () => SetInteractable(true));
        });
    }

    /// <summary>The glow of the tile to play next; it breathes, so the tile invites the tap that starts it.</summary>
    void ShowGlow(bool on)
    {
        if (!EngineObject.IsAlive(Glow)) return;
        var glow = Glow.Transform;
        // A running loop is stopped and the scale reset first; a repeated setup would otherwise
        // start its loop from a half-grown size or run two at once. One breath is 0.6 s up to 1.08
        // and 0.6 s back.
        Tweens.Kill(glow);
        glow.LocalScale = Vector3.One;
        Glow.SetActive(on);
        if (on) glow.ScaleTo(1.08f, 0.6f).Repeat(-1, LoopMode.Yoyo).WithEase(Ease.InOutSine);
    }

    public void SetupAsUnPlayed(IGameManager gameManager, TovraScreenManager? screenManager, ISoundManager? soundManager, string orderText,
        string stageId, bool fromGameComplete)
    {
        Remember(gameManager, screenManager, stageId, LevelButtonState.UnPlayed);
        ShowGlow(true);
        GiftBoxImage?.GameObject.SetActive(false);
        ShowStatus(LevelPlayableSprite);
        ShowNumber(orderText);
        // Zero switches off all the star children, which a button reused from a played level may
        // still show.
        SetStars(0);
        SetColour(ActiveColour);
        // The celebration is for the return from a finished game; opening the list in another way
        // shows the same button without it.
        if (fromGameComplete) Celebrate(soundManager);
        ChallengeButton?.SafeAddListenerWithTap(StartStageOfButton);
    }

    public void SetupAsPlayed(IGameManager gameManager, TovraScreenManager? screenManager, string orderText, string stageId)
    {
        Remember(gameManager, screenManager, stageId, LevelButtonState.Played);
        ShowGlow(false);
        GiftBoxImage?.GameObject.SetActive(false);
        StatusImage?.GameObject.SetActive(false);
        ShowNumber(orderText);
        SetColour(DefaultColour);
        SetStars(GetStars(gameManager, stageId));
        StarHolder?.GameObject.SetActive(true);
        SetInteractable(true);
        ChallengeButton?.SafeAddListenerWithTap(StartStageOfButton);
    }

    /// <summary>A coin reward; the callback gets the award and the stage id.</summary>
    public void SetupAsReward(ISoundManager? soundManager, IGameManager gameManager, TovraScreenManager? screenManager,
        Action<int, string>? callback, int award, string stageId, bool userCanClaim)
    {
        // The shared setup leaves the tap unwired; the claim is added afterwards even for a locked
        // gift, whose button is then not interactable.
        SetupAsRewardInternal(soundManager, gameManager, screenManager, stageId, userCanClaim);
        WireClaim(() => callback?.Invoke(award, stageId));
    }

    /// <summary>A lift gift; the callback gets the gift id and the stage id.</summary>
    public void SetupAsReward(ISoundManager? soundManager, IGameManager gameManager, TovraScreenManager? screenManager,
        Action<string, string>? callback, string stageId, string giftId, bool userCanClaim)
    {
        SetupAsRewardInternal(soundManager, gameManager, screenManager, stageId, userCanClaim);
        WireClaim(() => callback?.Invoke(giftId, stageId));
    }

    public void SetupAsRewardInternal(ISoundManager? soundManager, IGameManager gameManager, TovraScreenManager? screenManager, string stageId,
        bool userCanClaim)
    {
        Remember(gameManager, screenManager, stageId, LevelButtonState.Reward);
        ShowGlow(false);
        SetInteractable(false);
        // Starts from the locked look, half transparent and untappable, which stays as the result
        // when userCanClaim is false.
        SetGiftBox(RewardLocked, 0.5f);
        GiftBoxImage?.GameObject.SetActive(true);
        NumberLabel?.GameObject.SetActive(false);
        NumberLabelBG?.GameObject.SetActive(false);
        StatusImage?.GameObject.SetActive(false);
        StarHolder?.GameObject.SetActive(false);
        SetColour(DefaultColour);
        if (!HasClaimedReward(gameManager, stageId) && userCanClaim)
        {
            SetGiftBox(RewardAvailable, 1f);
            SetInteractable(true);
        }
        // userCanClaim settles the outcome: false leaves here before the celebration, true goes on
        // to the available box at full alpha and a tappable button.
        if (!userCanClaim)
        {
            SetInteractable(false);
            return;
        }
        Celebrate(soundManager);
        SetGiftBox(RewardAvailable, 1f);
        SetInteractable(true);
    }

    public void SetColour(Color colour)
    {
        // The number's backing label is tinted with the tile, while NumberLabel itself keeps its
        // own colour.
        if (EngineObject.IsAlive(BackgroundImage)) BackgroundImage.Color = colour;
        if (EngineObject.IsAlive(StarImage)) StarImage.Color = colour;
        if (EngineObject.IsAlive(NumberLabelBG)) NumberLabelBG.Color = colour;
    }

    /// <summary>Whether a tap reaches the button now.</summary>
    public bool IsTappable => EngineObject.IsAlive(ChallengeButton) && ChallengeButton.Interactable;

    // ---- shared parts ----

    void Remember(IGameManager gameManager, TovraScreenManager? screenManager, string stageId, LevelButtonState state)
    {
        // Called first by each setup; StartStageOfButton relies on _gameManager being set here and
        // does not check it for null.
        _gameManager = gameManager;
        _screenManager = screenManager;
        ChallengeId = stageId;
        State = state;
    }

    void WireClaim(Action claim) => ChallengeButton?.SafeAddListenerWithBackTap(() =>
    {
        // Turned off before the claim runs, so a quick second tap cannot claim twice. Nothing here
        // turns it on again; that is left to a later setup.
        SetInteractable(false);
        claim();
        Host.Log.Info("Claiming the bonus");
    });

    // The punch and the sound come a second after the list appears.
    void Celebrate(ISoundManager? soundManager)
    {
        // The particles start without the punch's one-second delay.
        StarParticle?.Play();
        Transform.PunchScale(Punch, 0.75f, 4, 0.4f).WithDelay(1f);
        soundManager?.PlayClip("ChallengeUnlock", 1f);
    }

    void StartStageOfButton()
    {
        // Off first, so a double tap starts one stage. The stage is looked up at the tap, not at
        // setup, and the HUD screen is requested before the objective starts.
        SetInteractable(false);
        var game = _gameManager!;
        StartStage = GetStartStage(game, ChallengeId);
        _screenManager?.ShowScreen<HUDPanel>();
        game.StartNextObjective(StartStage, null, PlayingMode);
    }

    void ShowNumber(string orderText)
    {
        // The number is drawn by two labels that must carry the same text. Both are switched on
        // again because the stage-locked and reward setups hide them.
        foreach (var label in new[] { NumberLabel, NumberLabelBG })
        {
            if (!EngineObject.IsAlive(label)) continue;
            label.Text = orderText;
            label.GameObject.SetActive(true);
        }
    }

    void ShowStatus(Sprite? sprite)
    {
        if (!EngineObject.IsAlive(StatusImage)) return;
        // Switched on each time, as the played and reward setups hide this image.
        StatusImage.GameObject.SetActive(true);
        StatusImage.Sprite = sprite;
    }

    void SetGiftBox(Sprite? sprite, float alpha)
    {
        // Sets the look only; showing or hiding the box is left to the setups.
        if (!EngineObject.IsAlive(GiftBoxImage)) return;
        GiftBoxImage.Sprite = sprite;
        GiftBoxImage.SetAlpha(alpha);
    }

    void SetStars(int stars)
    {
        if (StarHolder == null) return;
        // With three children and 2 stars, children 0 and 1 are on and child 2 is off. A count
        // above the number of children lights them all, without an error.
        for (int i = 0; i < StarHolder.ChildCount; i++) StarHolder.GetChild(i).GameObject.SetActive(i < stars);
    }

    void SetInteractable(bool on)
    {
        if (EngineObject.IsAlive(ChallengeButton)) ChallengeButton.Interactable = on;
    }
}

/// <summary>
/// Inside this class the name ChallengeButton also belongs to the inherited property, the Button
/// that takes the tap. The three subclasses differ only in the mode they return.
/// </summary>
public class ChallengeButton : GameLevelButton
{
    protected override SideMode Mode => SideMode.Challenge;
}

public class CraneButton : GameLevelButton
{
    protected override SideMode Mode => SideMode.Crane;
}

public class DogDeliveryButton : GameLevelButton
{
    protected override SideMode Mode => SideMode.DogDelivery;
}
