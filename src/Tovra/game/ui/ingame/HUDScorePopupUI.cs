/*
 * Builds, plays and retires the popups that show a bonus award. RegisterTemplates registers a
 * template per award kind, and Build assembles the animator, canvas, images and label for it.
 * HUDScorePopupManager spawns a copy, places it and calls Load, which sets the score, starts the
 * pop state and begins the wait for the end state. Meanwhile LateUpdate derives scale, height and
 * opacity from the animator's progress. Copies can come back from a pool, so Load must reset what
 * an earlier showing left.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Tovra.Data;
using Tovra.Visuals;
using Varn;
using Varn.Managers;

namespace Tovra.UI;

/// <summary>
/// One bonus-score popup in the world: a burst in the award's colour and, in the tower, its score. Its animator
/// plays the pop and then rests in the end state, which sends the popup back to its pool.
/// </summary>
public class HUDScorePopupUI : VarnBase
{
    public const string TemplatePrefix = "ScorePopup_";
    public const string PopState = "Pop";
    /// <summary>
    /// The controller rests in this state, but the wait compares against the award definition's
    /// AnimationEndStateName, so the two names must agree for a popup to be returned.
    /// </summary>
    public const string CompletedState = "Completed";
    /// <summary>
    /// The pose uses normalized time, so a new length stretches swell, float and fade together; at
    /// 1.2 the fade takes the last 0.3.
    /// </summary>
    const float PopLength = 1.2f;
    const float WorldPerUnit = 0.01f;

    /// <summary>
    /// Enables since the last Load; the third one in a row sends the popup back.
    /// </summary>
    int _enableCount;

    public Animator? Animator { get; set; }
    public Label? ScoreLabel { get; set; }
    public RectTransform? Body { get; set; }
    public CanvasGroup? Group { get; set; }
    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("HUDScorePopupUI");

    public int EnableCount => _enableCount;

    /// <summary>Fills and starts the popup; the score shows only when <paramref name="showText"/>.</summary>
    public void Load(HUDScoreAward scoreAward, int baseScore, bool showText)
    {
        _enableCount = 0;
        if (EngineObject.IsAlive(ScoreLabel))
        {
            ScoreLabel.GameObject.SetActive(showText);
            // The total is the drop-off's base score, 0 for a boarding, plus the award's own.
            // No-break spaces become commas, so 1200 + 50 grouped with one reads "+1,250".
            ScoreLabel.Text = "+" + ExtensionMethods.FormatNumber(baseScore + scoreAward.Score).Replace('\u00A0', ',');
        }
        // Play comes before the wait: a reused popup still resting in its end state would
        // otherwise end the wait at the first check.
        Animator?.Play(PopState);
        StartTask(CR_WaitForAnimation(scoreAward.HUDScorePopup));
    }

    public IEnumerator CR_WaitForAnimation(HUDScorePopup scorePopup)
    {
        while (Animator != null && !Animator.GetCurrentStateInfo().IsName(scorePopup.AnimationEndStateName)) yield return null;
        ReturnToPool();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Enabled again and again without a Load: nothing will send it back, so it goes back by itself.
        if (++_enableCount < 3) return;
        Logger.LogWarning("Cleaning up a lost score popup");
        ReturnToPool();
    }

    /// <summary>
    /// Mirrors the manager's Spawn, which takes a copy from the pool when there is one and
    /// instantiates it otherwise.
    /// </summary>
    void ReturnToPool()
    {
        if (PreloadPoolManager.Instance is { } pools) pools.ReturnInstance(GameObject);
        else EngineObject.Destroy(GameObject);
    }

    // The pose follows the pop state: a quick swell, a float upwards and a fade at the end.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (Animator == null || !EngineObject.IsAlive(Body)) return;
        var state = Animator.GetCurrentStateInfo();
        // Outside the pop state t is 1, which gives full size, top height and zero alpha, so a
        // resting popup is invisible.
        var t = state.IsName(PopState) ? Math.Clamp(state.NormalizedTime, 0f, 1f) : 1f;
        // Scale grows from 0 to 1.25 at t = 0.15, settles to 1 at 0.3 and stays there; t = 0.225
        // gives 1.125.
        var swell = t < 0.15f ? t / 0.15f * 1.25f : t < 0.3f ? 1.25f - (t - 0.15f) / 0.15f * 0.25f : 1f;
        Body.LocalScale = new Vector3(swell, swell, 1f);
        Body.AnchoredPosition = new Vector2(0f, 120f + 160f * t);
        // Opaque until t = 0.75, then linear to 0; t = 0.9 gives 0.4.
        if (EngineObject.IsAlive(Group)) Group.Alpha = t < 0.75f ? 1f : 1f - (t - 0.75f) / 0.25f;
    }

    // ---- templates ----

    static AnimatorController BuildController()
    {
        var controller = new AnimatorController("ScorePopup");
        var machine = controller.AddLayer("Base Layer").StateMachine;
        var pop = machine.AddState(PopState, PopLength);
        var done = machine.AddState(CompletedState, 1f, true);
        pop.AddTransition(done).AfterExitTime(1f);
        return controller;
    }

    /// <summary>One popup template per award kind, named "ScorePopup_" and the kind.</summary>
    public static void RegisterTemplates(ResourceLoader resources)
    {
        foreach (var kind in Enum.GetValues<HUDScoreEvents>())
        {
            // The enum member's name becomes part of the resource key, so renaming one breaks any
            // definition whose PopupTemplate still holds the old name.
            var name = TemplatePrefix + kind;
            var awardKind = kind;
            resources.Register(name, new Template(name, go => Build(go, awardKind)));
        }
    }

    // The colour awards wear their passenger colour and its shape mark; the others a colour of their own.
    static string? ColourIdOf(HUDScoreEvents kind) => kind switch
    {
        HUDScoreEvents.BlueFullLift => PassengerProfile.Blue,
        HUDScoreEvents.GreenFullLift => PassengerProfile.Green,
        HUDScoreEvents.YellowFullLift => PassengerProfile.Yellow,
        HUDScoreEvents.OrangeFullLift => PassengerProfile.Orange,
        HUDScoreEvents.Orange2FullLift => PassengerProfile.Orange2,
        HUDScoreEvents.PurpleFullLift => PassengerProfile.Purple,
        HUDScoreEvents.DogFullLift => PassengerProfile.Black,
        _ => null,
    };

    static Color OwnColourOf(HUDScoreEvents kind) => kind switch
    {
        HUDScoreEvents.CloseCall => HUDLook.OutOfLives,
        HUDScoreEvents.ConfusedDelivery => MenuLook.Purple,
        HUDScoreEvents.PerfectTiming => HUDLook.Positive,
        _ => HUDLook.Star,
    };

    static void Build(GameObject go, HUDScoreEvents kind)
    {
        var id = ColourIdOf(kind);
        var profile = id == null ? null : ContentLookup.Catalog.Passengers.PassengerColors.FirstOrDefault(c => string.Equals(c.Id, id, StringComparison.Ordinal));
        // A colour award whose profile is not in the catalog falls back to the star colour and,
        // with no profile, gets no mark.
        var colour = profile?.BaseColor ?? OwnColourOf(kind);
        var popup = go.AddComponent<HUDScorePopupUI>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = BuildController();
        popup.Animator = animator;

        var canvas = UIFactory.CreateWorldCanvas("Canvas", go.Transform, new Vector2(400f, 600f), WorldPerUnit);
        canvas.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        canvas.Projection = MainCameraProjection.For(go.Host);
        // The height of 120 equals LateUpdate's pose at t = 0; change both together.
        var body = UIFactory.CreateRect("Body", canvas.Transform).PlaceCentered(new Vector2(0f, 120f), new Vector2(300f, 300f));
        popup.Body = body;
        popup.Group = body.GameObject.AddComponent<CanvasGroup>();
        popup.Group.BlocksRaycasts = false;
        var burst = UIFactory.CreateImage(body, "Burst", colour, new Sprite("Burst", SpriteShape.Star, new Vector2(300, 300)));
        burst.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(220f, 220f));
        burst.RaycastTarget = false;
        var shine = UIFactory.CreateImage(body, "Shine", Color.White.WithAlpha(0.85f), Sprite.Star(120, "PopupShine"));
        shine.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(90f, 90f));
        shine.RaycastTarget = false;
        if (profile != null)
        {
            var mark = UIFactory.CreateImage(body, "Mark", Color.White, ShapeMarks.SpriteFor(profile));
            mark.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(70f, 70f));
            mark.RaycastTarget = false;
        }
        // Being a child of the body, the score swells, rises and fades with the burst; it stays
        // empty until Load fills it.
        var label = UIFactory.CreateLabel(body, "Score", "", 96f);
        label.RectTransform.PlaceCentered(new Vector2(0f, 150f), new Vector2(400f, 120f));
        label.Bold = true;
        label.RichText = true;
        label.RaycastTarget = false;
        label.Color = Color.White;
        popup.ScoreLabel = label;
    }
}
