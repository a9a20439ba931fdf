using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;
using Tovra.Services;
using Varn.Managers;

namespace Tovra.Desktop;

/// <summary>The scenes the program can load, by name.</summary>
public static class Scenes
{
    public const string Logo = "QMLogo";
    public const string Main = "Main";
    public const string CrownCutscene = "Cutscene_Crown";

    public static SceneCatalog Build() => new SceneCatalog()
        .Add(Logo, _ =>
        {
            new GameObject("Splash").AddComponent<PlaceholderSplash>();
            new GameObject("Analytics").AddComponent<AnalyticsManager>();
        })
        .Add(Main, _ => BuildMain())
        .Add(CrownCutscene, _ => { })
        // Developer scenes that show what the engine draws.
        .Add("UIShowcase", _ => Engine.UI.UIShowcase.Build())
        .Add("RenderShowcase", _ => Engine.Raylib.Rendering.RenderShowcase.Build())
        .Add(Tovra.Visuals.PassengerGallery.SceneName, _ => Tovra.Visuals.PassengerGallery.Build());

    /// <summary>The play scene's services; the encryption comes first, since the controller reads the save files when it is created.</summary>
    static void BuildMain()
    {
        new GameObject("EncryptionService").AddComponent<EncryptionService>();
        // Newer lift and stage libraries are fetched at start from the addresses of the content settings.
        new GameObject("GameManager").AddComponent<GameManager>().LoadExternalLibraries = true;
        new GameObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        new GameObject("CoinManager").AddComponent<CoinManager>();
        new GameObject("DailyQuestManager").AddComponent<DailyQuestManager>();
        Tovra.Services.SoundManager.Build();
        new GameObject("Ads").AddComponent<AdsManager>();
        new GameObject("Attribution").AddComponent<AppsFlyerManager>();
        new GameObject("TestLoop").AddComponent<TestLoopHandler>();
    }
}

/// <summary>Stands in for the logo screen until the menus exist: the title over a shaft of coloured floors.</summary>
public sealed class PlaceholderSplash : Behaviour
{
    static readonly Color[] FloorColours =
    [
        new(0.25f, 0.55f, 0.95f), new(0.3f, 0.8f, 0.4f), new(0.98f, 0.82f, 0.2f),
        new(0.98f, 0.55f, 0.2f), new(0.9f, 0.25f, 0.3f), new(0.6f, 0.35f, 0.85f),
    ];

    Action? _draw;
    float _liftY;

    // The logo's job: the game scene comes in beside it.
    protected override void Start() => Host.Scenes.LoadScene(Scenes.Main, LoadSceneMode.Additive);

    protected override void OnEnable()
    {
        _draw = Draw;
        Host.AddFrameStep(FramePhase.Draw, _draw);
    }

    protected override void OnDisable()
    {
        if (_draw != null) Host.RemoveFrameStep(FramePhase.Draw, _draw);
    }

    protected override void Update()
    {
        // The lift bobs up and down the shaft so a running window is visibly alive.
        _liftY = 400f + 900f * (0.5f + 0.5f * MathF.Sin(Time.Time * 1.3f));
    }

    void Draw()
    {
        var list = Host.DrawList;
        list.ClearColor = new Color(0.11f, 0.13f, 0.22f);
        list.Quads.Add(new ScreenQuad(new Rect(390, 250, 300, 1400), new Color(0.2f, 0.23f, 0.34f)));
        for (int i = 0; i < FloorColours.Length; i++)
        {
            var y = 300f + i * 220f;
            list.Quads.Add(new ScreenQuad(new Rect(140, y, 250, 24), FloorColours[i], Order: 1));
            list.Quads.Add(new ScreenQuad(new Rect(690, y, 250, 24), FloorColours[(i + 3) % FloorColours.Length], Order: 1));
        }
        list.Quads.Add(new ScreenQuad(new Rect(420, _liftY, 240, 180), new Color(0.95f, 0.95f, 0.98f), Order: 2));
        list.Texts.Add(new ScreenText("TOVRA", new Vector2(300, 1820), 160, Color.White, 3));
    }
}
