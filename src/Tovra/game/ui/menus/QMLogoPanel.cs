using System.Collections;
using Engine;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Varn;
using Camera = Engine.Rendering.Camera;

namespace Tovra.UI;

/// <summary>One candidate loading picture and the colour that tints the loading layer with it.</summary>
public sealed record LoadingImageSetup(Sprite Sprite, Color Color);

/// <summary>
/// The logo splash of the start scene "QMLogo": it shows the logo, then a loading picture with a cycling hint,
/// while it loads the scene "Main" beside itself at low background priority. Once the game is ready it fades out,
/// and 30 s later it unloads its own scene. The first ten hints of an installation come in list order, later ones
/// at random.
/// </summary>
public class QMLogoPanel : VarnBase
{
    public const string SceneName = "QMLogo";
    public const string MainSceneName = "Main";
    /// <summary>The settings-store key of the number of hints shown over all launches.</summary>
    public const string LoadingHintId = "lhid";

    public Image? Logo { get; set; }
    /// <summary>A second logo picture; never shown.</summary>
    public Image? LogoIpad { get; set; }
    public Image? Background { get; set; }
    public Image? LoadingImage { get; set; }
    public Image? ColorizedImage { get; set; }
    /// <summary>The loading layer: picture, spinner and hints.</summary>
    public CanvasGroup? LoadingCanvasGroup { get; set; }
    public Camera? QmCamera { get; set; }
    public Image? LoadingSpinner { get; set; }
    public List<LoadingImageSetup> LoadingImages { get; } = new();
    public Label? HintText { get; set; }
    /// <summary>Seconds each hint stays.</summary>
    public float NewHintWaitTime { get; set; } = 10f;
    public Image? HintContainer { get; set; }
    public Image? HintBorder { get; set; }

    Image? _currentLogo;
    int _loadingHintIndex;
    readonly List<string> _hints = new();

    /// <summary>The logo shown in this run.</summary>
    public Image? CurrentLogo => _currentLogo;

    protected override void Start()
    {
        base.Start();
        StartTask(Run());
    }

    IEnumerator Run()
    {
        _currentLogo = null;
        Logo?.GameObject.SetActive(false);
        LogoIpad?.GameObject.SetActive(false);

        if (LoadingImages.Count > 0)
        {
            var setup = LoadingImages[Host.Random.Range(0, LoadingImages.Count)];
            if (LoadingImage != null) LoadingImage.Sprite = setup.Sprite;
            Tint(ColorizedImage, setup.Color);
            Tint(LoadingSpinner, setup.Color);
            if (HintText != null) HintText.Color = setup.Color.WithAlpha(HintText.Color.A);
            if (HintContainer != null) HintContainer.Color = setup.Color.WithAlpha(0.2f);
            if (HintBorder != null) HintBorder.Color = setup.Color.WithAlpha(0.3f);
        }

        _loadingHintIndex = Host.Settings.GetInt(LoadingHintId);
        _currentLogo = Logo;
        Logo?.GameObject.SetActive(true);
        this.GetAnalyticsManager()?.ReportFirstInitTime();

        foreach (var key in ScriptTerms.LoadingHints.Keys) _hints.Add(ScriptLocalization.Translate(key) ?? "");
        StartTask(CycleHints());

        FadeWhole(Logo, 0f, 0.5f);
        yield return new WaitForSecondsRealtime(0.5f);
        LoadingCanvasGroup?.FadeTo(1f, 0.5f);
        yield return new WaitForSecondsRealtime(0.6f);

        var scenes = Host.Scenes;
        var priority = scenes.BackgroundLoadingPriority;
        scenes.BackgroundLoadingPriority = LoadPriority.Low;
        var load = scenes.LoadSceneAsync(MainSceneName, LoadSceneMode.Additive);
        var poll = new WaitForSecondsRealtime(0.05f);
        while (!(load.Progress > 0.99f && this.GetGameManager() is { IsReady: true })) yield return poll;

        scenes.BackgroundLoadingPriority = priority;
        FadeWhole(Background, 0f, 0.25f);
        if (this.GetGameManager()?.UserStats.HasCompletedTutorial == true) yield return new WaitForSecondsRealtime(1f);
        LoadingCanvasGroup?.FadeTo(0f, 0.5f).OnComplete(() =>
        {
            if (EngineObject.IsAlive(QmCamera)) QmCamera.Enabled = false;
        });
        yield return new WaitForSecondsRealtime(30f);
        scenes.UnloadSceneAsync(SceneName);
    }

    // A picture with a group fades as a whole, with what lies on it (the logo's name, the backdrop's floors).
    static void FadeWhole(Image? picture, float alpha, float duration)
    {
        if (picture == null) return;
        if (picture.GetComponent<CanvasGroup>() is { } whole) whole.FadeTo(alpha, duration);
        else picture.FadeTo(alpha, duration);
    }

    static void Tint(Graphic? graphic, Color color)
    {
        if (graphic != null) graphic.Color = color.WithAlpha(graphic.Color.A);
    }

    IEnumerator CycleHints()
    {
        if (HintText == null) yield break;
        HintText.Color = HintText.Color.WithAlpha(0f);
        var show = new WaitForSecondsRealtime(NewHintWaitTime);
        var hide = new WaitForSecondsRealtime(0.25f);
        while (this.GetGameManager() is not { IsReady: true } && _hints.Count > 0)
        {
            var count = _hints.Count;
            var index = _loadingHintIndex < Math.Min(10, count) ? _loadingHintIndex % count : Host.Random.Range(0, count);
            // An empty text leaves the previous hint up; the fade and the count go on as usual.
            if (_hints[index].Length > 0) HintText.Text = _hints[index];
            HintText.FadeTo(1f, 0.25f);
            _loadingHintIndex++;
            Host.Settings.SetInt(LoadingHintId, _loadingHintIndex);
            yield return show;
            HintText.FadeTo(0f, 0.25f);
            yield return hide;
        }
    }
}
