using System.Collections;
using Engine;
using Engine.UI;
using Tovra.Core;
using Varn.UI;

namespace Tovra.UI;

// The tutorial's part of the HUD: the player reads each tutorial popup for a second and taps its button, and the
// first up move the driver sees is the up-thrust control's first press.
public sealed partial class HeadlessHUDDriver
{
    /// <summary>Engine seconds a tutorial popup stays open before the driver taps its back button.</summary>
    public const float TutorialPopupReadingTime = 1f;

    TutorialPopup? _openTutorialPopup;
    float _tutorialPopupOpenedAt;
    bool _thrustUpRaised;

    protected override void Update()
    {
        CloseTutorialPopupWhenRead();
        RaiseFirstThrustUp();
    }

    // Only popups of play: a popup shown outside a stage (a screen preview) is left open.
    void CloseTutorialPopupWhenRead()
    {
        if (PopupBase.Topmost(Host) is not TutorialPopup popup || _game?.StageSession == null)
        {
            _openTutorialPopup = null;
            return;
        }
        if (!ReferenceEquals(popup, _openTutorialPopup))
        {
            _openTutorialPopup = popup;
            _tutorialPopupOpenedAt = Time.Time;
            return;
        }
        if (Time.Time - _tutorialPopupOpenedAt < TutorialPopupReadingTime || !EngineObject.IsAlive(popup.BackButton)) return;
        // Once tapped, the popup is no longer open, so the tap is not repeated.
        _tutorialPopupOpenedAt = float.MaxValue;
        StartTask(Tap(popup.BackButton.RectTransform.GetScreenBounds().Center));
    }

    // The pointer goes down in one frame and up in the next, as a finger's tap does.
    IEnumerator Tap(System.Numerics.Vector2 position)
    {
        Host.Input.Enqueue(Engine.InputEvent.Down(position));
        yield return null;
        Host.Input.Enqueue(Engine.InputEvent.Up(position));
    }

    void RaiseFirstThrustUp()
    {
        if (_thrustUpRaised || _game?.CurrentInput != MoveInput.Up || GetObject<HUDPanel>() is not { } hud) return;
        _thrustUpRaised = true;
        hud.RaiseThrustUpButtonPressed();
    }
}
