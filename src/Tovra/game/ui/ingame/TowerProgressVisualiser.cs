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
/// The tower's column of stage entries: each reached stage shows unlocked with its stars, the others locked, and
/// the progression slider places the player's pointer. Set up each time its screen shows it.
/// </summary>
public class TowerProgressVisualiser : VarnBase
{
    /// <summary>One stage entry of the column.</summary>
    public sealed class StageToggleSetup
    {
        public StageToggleSetup(string stage, Toggle? toggle)
        {
            Stage = stage;
            Toggle = toggle;
        }

        public string Stage { get; }
        /// <summary>On while the stage shows as locked.</summary>
        public Toggle? Toggle { get; }
        public GameObject? CheckpointGameObject { get; set; }
        /// <summary>Its children are the stage's star images, in order.</summary>
        public GameObject? StarHolder { get; set; }

        public void SetupStarHolder(int starsEarned)
        {
            if (!EngineObject.IsAlive(StarHolder)) return;
            var holder = StarHolder.Transform;
            for (var i = 0; i < holder.ChildCount; i++) holder.GetChild(i).GameObject.SetActive(i < starsEarned);
        }

        /// <summary>The toggle's graphic: the lock cover that fades when the stage unlocks (the card under it is another image).</summary>
        public Image? Cover => EngineObject.IsAlive(Toggle) && Toggle.Graphic is Image cover && EngineObject.IsAlive(cover) ? cover : null;

        /// <summary>Shows the stage locked or reached at once; the cover's marks go with it.</summary>
        public void ShowLocked(bool locked)
        {
            if (!EngineObject.IsAlive(Toggle)) return;
            Toggle.IsOn = locked;
            if (Cover is not { } cover) return;
            cover.SetAlpha(1f);
            ShowCoverMarks(cover, locked);
        }

        internal static void ShowCoverMarks(Image cover, bool on)
        {
            for (var i = 0; i < cover.Transform.ChildCount; i++) cover.Transform.GetChild(i).GameObject.SetActive(on);
        }

        public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", Stage, Toggle?.IsOn ?? false);
    }

    IGameManager? _gameManager;

    public List<StageToggleSetup> StageToggles { get; } = new();
    public Slider? ProgressionSlider { get; set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        _gameManager ??= Extensions.GetGameManager();
        Refresh();
    }

    /// <summary>Shows the session's unlocks, the stars of each reached stage and the player's progression.</summary>
    public void Refresh()
    {
        if (_gameManager is not { } game) return;
        var session = game.Session;
        var unlocks = session?.StageUnlockStatus;
        var stats = game.UserStats;
        foreach (var entry in StageToggles)
        {
            if (entry.Stage == "Gold Mine" && EngineObject.IsAlive(entry.StarHolder))
            {
                entry.StarHolder.SetActive(true);
                entry.SetupStarHolder(stats.GetStarsForStage(entry.Stage));
            }
            if (!EngineObject.IsAlive(entry.Toggle)) continue;
            if (unlocks == null || !unlocks.TryGetValue(entry.Stage, out var unlocked))
            {
                // Nothing known of it this run: it stays as it stands, and its "?" goes with its cover.
                entry.ShowLocked(entry.Toggle.IsOn);
                continue;
            }
            entry.ShowLocked(!unlocked);
            if (EngineObject.IsAlive(entry.StarHolder))
            {
                entry.StarHolder.SetActive(unlocked);
                if (unlocked) entry.SetupStarHolder(stats.GetStarsForStage(entry.Stage));
            }
        }
        if (EngineObject.IsAlive(ProgressionSlider) && session != null) ProgressionSlider.Value = session.ProgressionInTower;
    }

    /// <summary>The stage shows locked again, then unlocks before the player's eyes after <paramref name="delay"/>.</summary>
    public void Fade(string unlockedStageId, float duration, float delay)
    {
        var entry = StageToggles.Find(e => e.Stage == unlockedStageId);
        if (entry?.Toggle is not { } toggle || !EngineObject.IsAlive(toggle) || toggle.IsOn) return;
        entry.ShowLocked(true);
        var cover = entry.Cover;
        if (cover == null) return;
        cover.FadeTo(0f, duration).WithDelay(delay).OnComplete(() => StageToggleSetup.ShowCoverMarks(cover, false));
        var effect = toggle.GetComponentInChildren<ParticleSystem>(true);
        if (effect != null) Tweens.After(delay, () => effect.Play(), cover);
    }
}
