using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Gameplay;
using Varn.Extensions;

namespace Tovra.UI;

// Pausing and going on: the pause screen, the instant resume when the HUD is shown again or a popup closes, and
// the 3, 2, 1 countdown after a revive.
public partial class HUDPanel
{
    public void ShowPauseScreen(PausedData data)
    {
        TogglePauseButton(false, false);
        if (_gameManager?.StageSession?.Stage.IsTutorial == true || !data.UsePausePanel) return;
        ToggleThrustUpButton(false, false);
        ToggleThrustDownButton(false, false);
        if (IsCraneStage) CraneModeButtonsBackground?.FadeTo(0f, 0.2f);
        (_screenManager ?? Extensions.GetScreenManager())?.ShowScreen<PausePanel>();
        if (LastHeart() is { } heart) Tweens.Pause(heart);
        ForEachWarning(static w => Tweens.Pause(w));
    }

    void ForEachWarning(Action<Transform> action)
    {
        if (!EngineObject.IsAlive(ObstacleWarningParent)) return;
        for (var i = 0; i < ObstacleWarningParent.ChildCount; i++) action(ObstacleWarningParent.GetChild(i));
    }

    bool IsCurrentScreen => (_screenManager ?? Extensions.GetScreenManager())?.IsShowingScreen<HUDPanel>() ?? false;

    /// <summary>Goes on at once, when the HUD is the current screen; otherwise play stays paused.</summary>
    public void ResumeFromPauseInstant()
    {
        if (IsCurrentScreen) ResumeInternal();
    }

    /// <summary>Goes on after a 3, 2, 1 countdown, when the HUD is the current screen.</summary>
    public void ResumeFromPauseCountdown()
    {
        if (IsCurrentScreen) StartTask(ResumeFromPauseCountdownAsync(3, 0.65f));
    }

    public IEnumerator ResumeFromPauseCountdownAsync(int steps, float timerUpdateRate)
    {
        var left = steps;
        CounterBackground?.FadeTo(1f, 0.25f);
        CounterLabel?.FadeTo(1f, 0.25f);
        PlayClip(AudioClips.Game.UnPauseCountdown);
        var wait = new WaitForSeconds(timerUpdateRate);
        while (left > 0)
        {
            if (EngineObject.IsAlive(CounterLabel)) ShowFeedback(left.ToString("F0", CultureInfo.InvariantCulture), CounterLabel, 0f, 0.35f, 0.8f, true);
            left--;
            if (EngineObject.IsAlive(CounterBackground))
            {
                CounterBackground.Transform.LocalScale = Vector3.One;
                CounterBackground.Transform.PunchScale(new Vector3(0.2f), 0.1f, 10, 1f);
            }
            yield return wait;
        }
        ResumeInternal();
    }

    /// <summary>The common end of both resumes: play on, controls back.</summary>
    void ResumeInternal()
    {
        if (EngineObject.IsAlive(CounterLabel))
        {
            StopTweens(CounterLabel);
            CounterLabel.Transform.LocalScale = Vector3.One;
            CounterLabel.SetAlpha(0f);
        }
        Game.UnPause();
        if (EngineObject.IsAlive(CounterBackground))
        {
            var background = CounterBackground;
            background.FadeTo(0f, 0.1f).OnComplete(() => background.Transform.LocalScale = Vector3.One);
        }
        ForEachWarning(static w => Tweens.Play(w));
        if (IsCraneStage)
        {
            StartTask(UpdateSingleMoveButtons());
            CraneModeButtonsBackground?.FadeTo(0.7f, 0.2f);
        }
        else
        {
            ToggleThrustUpButton(true, true);
            ToggleThrustDownButton(true, true);
        }
        RestorePauseButton();
        if (LastHeart() is { } heart) Tweens.Play(heart);
    }

    /// <summary>Pops a text in on the label and, unless replaced first, out again after its reading time.</summary>
    public void ShowFeedback(string text, Label label, float initDelay, float inDur, float readDur, bool playTextOut)
    {
        StopTweens(label);
        label.Transform.LocalScale = Vector3.One;
        label.Text = text;
        label.SetAlpha(0f);
        label.Transform.PunchScale(new Vector3(0.5f), inDur, 10, 1f).WithDelay(initDelay);
        label.FadeTo(1f, inDur).WithDelay(initDelay);
        Tweens.After(initDelay + readDur, () =>
        {
            label.Transform.ScaleTo(3.5f, 0.2f);
            label.FadeTo(0f, 0.2f);
        }, label);
    }
}
