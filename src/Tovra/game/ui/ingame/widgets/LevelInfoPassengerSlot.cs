using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Gameplay;
using Tovra.Services;
using Varn;
using Varn.Extensions;

namespace Tovra.UI;

/// <summary>
/// One requirement of the objective window, revealed as a slot-machine reel in tower stages (<see cref="Spin"/>) or
/// popped in everywhere else (<see cref="ShowForChallenge"/>).
/// </summary>
public class LevelInfoPassengerSlot : VarnBase
{
    const float ReelLoop = 0.65f;

    SequenceHandle _slotAnimation;
    SequenceHandle _challengeAnimation;

    /// <summary>The sharp picture shown once the slot has landed.</summary>
    public Image? FinalImage { get; set; }
    /// <summary>The colour's shape mark on the sharp picture.</summary>
    public Image? FinalMarkImage { get; set; }
    public Image? FinalBlurredImageTop { get; set; }
    public Image? FinalBlurredImageBottom { get; set; }
    /// <summary>The reel strip that scrolls.</summary>
    public RectTransform? BlurredRect { get; set; }
    /// <summary>Shades the slot's edges until it lands.</summary>
    public Image? EdgeSoftner { get; set; }
    public Label? CountLabel { get; set; }
    public CanvasGroup? BlurredCanvas { get; set; }

    /// <summary>
    /// The reel: slot <paramref name="index"/> (from 1) of <paramref name="count"/> spins that many times and lands;
    /// the last one stops <paramref name="reel"/>. Returns the length of the reel in seconds.
    /// </summary>
    public float Spin(int index, int count, IRequirementItem requirement, ISoundManager? soundManager, AudioSource? reel)
    {
        var isLast = index == count;
        ShowRequirement(requirement);
        var profile = requirement.Profile;
        HUDLook.ShowPassenger(FinalBlurredImageTop, null, profile, blurred: true);
        HUDLook.ShowPassenger(FinalBlurredImageBottom, null, profile, blurred: true);

        _slotAnimation.Kill();
        var sequence = Tweens.Sequence(this);
        if (EngineObject.IsAlive(BlurredRect))
            sequence.Append(BlurredRect.LocalMoveYTo(-480f, ReelLoop).WithEase(Ease.Linear).Repeat(index, LoopMode.Restart));
        else sequence.AppendInterval(ReelLoop * index);
        if (EngineObject.IsAlive(BlurredCanvas)) sequence.Join(BlurredCanvas.FadeTo(1f, 0.25f));
        sequence.InsertCallback(ReelLoop * index, () => Land(index, isLast, requirement, soundManager, reel));
        sequence.AppendInterval(0.1f);
        if (EngineObject.IsAlive(CountLabel))
        {
            sequence.Append(CountLabel.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBounce));
            sequence.Append(CountLabel.Transform.PunchRotation(new Vector3(0f, 0f, 10f), 0.3f, 1, 0f));
        }
        else sequence.AppendInterval(0.6f);
        // The whole reel slows down as it goes, so it lands before the plain loop time.
        sequence.WithEase(Ease.OutQuad);
        _slotAnimation = sequence;
        return ReelLoop * index + 0.7f;
    }

    void Land(int index, bool isLast, IRequirementItem requirement, ISoundManager? soundManager, AudioSource? reel)
    {
        if (EngineObject.IsAlive(BlurredRect)) BlurredRect.LocalPosition = BlurredRect.LocalPosition with { Y = 450f };
        if (EngineObject.IsAlive(FinalBlurredImageBottom))
        {
            var bottom = FinalBlurredImageBottom;
            bottom.Transform.PunchScale(new Vector3(0.1f), 0.2f, 1, 0f);
            bottom.FadeTo(0f, 0.2f);
            bottom.Transform.PunchRotation(new Vector3(0f, 0f, 5f), 0.2f, 1, 0f);
            bottom.RectTransform.PunchAnchorPos(new Vector2(0f, -100f), 0.2f, 5, 1f);
        }
        if (EngineObject.IsAlive(FinalImage)) FinalImage.FadeTo(1f, 0.2f);
        if (EngineObject.IsAlive(EdgeSoftner)) EdgeSoftner.FadeTo(0f, 0.2f);
        PlayRevealClips(index, requirement, soundManager);
        if (isLast && reel != null) reel.Stop();
    }

    /// <summary>
    /// The pop-in: slot <paramref name="index"/> (from 1) appears half a second after the one before it. Returns the
    /// length of the pop-in in seconds.
    /// </summary>
    public float ShowForChallenge(int index, int count, IRequirementItem requirement, ISoundManager? soundManager)
    {
        if (EngineObject.IsAlive(EdgeSoftner)) EdgeSoftner.SetAlpha(0f);
        if (EngineObject.IsAlive(BlurredCanvas)) BlurredCanvas.Alpha = 1f;
        if (EngineObject.IsAlive(FinalBlurredImageBottom)) FinalBlurredImageBottom.SetAlpha(0f);
        ShowRequirement(requirement);
        if (EngineObject.IsAlive(FinalImage))
        {
            FinalImage.SetAlpha(1f);
            FinalImage.Transform.LocalScale = Vector3.Zero;
        }

        _challengeAnimation.Kill();
        var sequence = Tweens.Sequence(this);
        sequence.AppendInterval(index * 0.5f + 0.5f);
        if (EngineObject.IsAlive(FinalImage)) sequence.Append(FinalImage.Transform.ScaleTo(1f, 0.25f).WithEase(Ease.InSine));
        else sequence.AppendInterval(0.25f);
        sequence.AppendCallback(() => PlayRevealClips(index, requirement, soundManager));
        if (EngineObject.IsAlive(FinalBlurredImageBottom)) sequence.Append(FinalBlurredImageBottom.Transform.PunchScale(new Vector3(0.3f), 0.2f, 1, 0f));
        else sequence.AppendInterval(0.2f);
        if (EngineObject.IsAlive(CountLabel))
        {
            sequence.Join(CountLabel.Transform.ScaleTo(1f, 0.3f).WithEase(Ease.OutBounce));
            sequence.Join(CountLabel.Transform.PunchRotation(new Vector3(0f, 0f, 10f), 0.3f, 1, 0f));
        }
        sequence.WithEase(Ease.OutQuad);
        _challengeAnimation = sequence;
        return index * 0.5f + 1.05f;
    }

    protected override void OnDisable()
    {
        _slotAnimation.Kill();
        _challengeAnimation.Kill();
        base.OnDisable();
    }

    void ShowRequirement(IRequirementItem requirement)
    {
        if (EngineObject.IsAlive(CountLabel)) CountLabel.Text = requirement.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        HUDLook.ShowPassenger(FinalImage, FinalMarkImage, requirement.Profile);
    }

    static void PlayRevealClips(int index, IRequirementItem requirement, ISoundManager? soundManager)
    {
        if (soundManager == null) return;
        soundManager.PlayClip(AudioClips.Numbered(AudioClips.PopUps.ObjectivePopUpTovraAppear1, index));
        soundManager.PlayClip(AudioClips.ForColor(AudioClips.Game.PokerReelBounceBlue, requirement.Profile.Id));
    }
}
