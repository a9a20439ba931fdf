using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// The director of the crown cutscene of the scene "Cutscene_Crown": it clears the fade, takes the screen with its
/// own camera, plays the sequence for <see cref="Length"/> seconds and then hands back and unloads its scene.
/// </summary>
public class CutsceneController : VarnBase
{
    public const float Length = 20f;
    public const float FadeSeconds = 0.333f;
    public const string CutsceneClip = "CutSceneFinal";

    public bool StartCutsceneOnAwake { get; set; }
    public Image? FadeImage { get; set; }
    public Animator? MainAnimator { get; set; }
    public Camera? CutsceneCamera { get; set; }

    /// <summary>Whether the sequence is running.</summary>
    public bool IsPlaying { get; private set; }

    // On the first frame, so that a code-built scene has set its references by then.
    protected override void Start()
    {
        base.Start();
        if (StartCutsceneOnAwake && !IsPlaying) StartCutscene(null);
    }

    /// <summary>Plays the cutscene and runs <paramref name="onFinished"/> when it ends, before the scene unloads.</summary>
    public virtual void StartCutscene(Action? onFinished)
    {
        IsPlaying = true;
        FadeImage?.FadeTo(0f, FadeSeconds);
        if (EngineObject.IsAlive(CutsceneCamera))
        {
            CutsceneCamera.Depth = 0f;
            CutsceneCamera.Enabled = true;
        }
        if (EngineObject.IsAlive(MainAnimator)) MainAnimator.Enabled = true;
        if (Extensions.GetSoundManager() is { } sounds)
        {
            sounds.PlayClip(CutsceneClip);
            sounds.PlayMusic(CutsceneClip);
        }
        Delay(Length, () =>
        {
            IsPlaying = false;
            if (EngineObject.IsAlive(CutsceneCamera)) CutsceneCamera.Enabled = false;
            onFinished?.Invoke();
            Host.Scenes.UnloadSceneAsync(GameObject.Scene.Name);
        });
    }
}
