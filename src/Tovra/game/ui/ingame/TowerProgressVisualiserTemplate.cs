using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>
/// The tower's column of stage entries with the player's pointer beside it, one look wherever the tower is shown:
/// the progress screen between stages, the pause screen's tower view and the tower game over.
/// </summary>
public static class TowerProgressVisualiserTemplate
{
    public const string TowerId = "1";
    public const float Width = 480f;
    public const float Height = 1240f;
    static readonly Color Unlocked = new(0.98f, 0.82f, 0.36f);

    /// <summary>
    /// Builds the column anchored at the parent's foot, its centre at <paramref name="position"/>; the tutorial's entry
    /// stands at its foot only where <paramref name="withTutorial"/> asks for it.
    /// </summary>
    public static (RectTransform Column, TowerProgressVisualiser Visualiser, RectTransform Pointer) Build(RectTransform parent, Vector2 position,
        bool withTutorial = true)
    {
        var library = ContentLookup.Catalog.Stages;
        var tower = library.GetTowerById(TowerId) ?? (library.Towers.Count > 0 ? library.Towers[0] : null);
        var stages = tower?.Stages.Where(s => withTutorial || !s.IsTutorial).ToList() ?? [];
        // Narrow enough that, zoomed onto the pointer, the pointer and its label stay on the screen.
        var column = Rect(parent, "Tower", Bottom, position, new Vector2(Width, Height));
        Image(column, "Shaft", MenuLook.Night.WithAlpha(0.6f), Sprite.RoundedRectangle(200, 200, 40), Mid, Vector2.Zero, new Vector2(Width, Height));
        var visualiser = column.GameObject.AddComponent<TowerProgressVisualiser>();
        var step = Height / Math.Max(1, stages.Count);
        for (var i = 0; i < stages.Count; i++) visualiser.StageToggles.Add(StageEntry(column, stages[i], -Height / 2f + step * (i + 0.5f), step - 16f));

        // The pointer rides a slider beside the column, from its foot to its top.
        var track = Rect(column, "Progression", Vector2.Zero, new Vector2(0f, 1f), new Vector2(-50f, 0f), new Vector2(40f, 0f));
        Image(track, "Track", Color.White.WithAlpha(0.25f), Sprite.RoundedRectangle(40, 200, 20), Mid, Vector2.Zero, new Vector2(16f, Height), ImageType.Simple);
        var handleArea = Stretched(track, "HandleArea");
        var handle = Rect(handleArea, "Pointer", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 90f));
        var arrow = Image(handle, "Arrow", MenuLook.Orange, new Sprite("Pointer", SpriteShape.Arrow, new Vector2(100, 100)), Mid, Vector2.Zero, new Vector2(64f, 64f));
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        Term(handle, "You", ScriptTerms.TowerProgressPanel.You, 36f, Color.White, Mid, new Vector2(0f, 62f), new Vector2(140f, 56f));
        MenuLook.Pulse(arrow.GameObject, 1.15f, 0.5f).PlayOnEnable = true;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.HandleRect = handle;
        slider.Interactable = false;
        visualiser.ProgressionSlider = slider;
        return (column, visualiser, handle);
    }

    static TowerProgressVisualiser.StageToggleSetup StageEntry(RectTransform column, Stage stage, float y, float height)
    {
        var entry = Rect(column, "Stage " + stage.Id, Mid, new Vector2(0f, y), new Vector2(Width - 60f, height));
        UIFactory.CreateImage(entry, "Block", Unlocked, Sprite.RoundedRectangle(200, 120, 30), ImageType.Sliced).RectTransform.Stretch();
        // A piece of the stage's own set at the card's left; the cover of a stage not reached hides it.
        var set = Image(entry, "Set", Color.White, PictureLook.StageSet(entry.GameObject, stage.Id), new Vector2(0f, 0.5f), new Vector2(62f, 0f),
            new Vector2(120f, height * 0.8f));
        set.PreserveAspect = true;
        var toggle = entry.GameObject.AddComponent<Toggle>();
        toggle.Interactable = false;
        var cover = UIFactory.CreateImage(entry, "Cover", MenuLook.LockedStage, Sprite.RoundedRectangle(200, 120, 30), ImageType.Sliced);
        cover.RectTransform.Stretch();
        cover.RaycastTarget = false;
        // A stage not reached yet keeps its secret where its stars will be; the mark goes with the cover.
        Text(cover.Transform, "Unknown", 56f, Color.White, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(200f, 70f)).Text = "?";
        toggle.Graphic = cover;
        toggle.ToggleTransition = ToggleTransition.None;
        Term(entry, "Name", "Stages/" + stage.Id, 44f, MenuLook.Ink, new Vector2(0.05f, 0.45f), new Vector2(0.95f, 1f), Vector2.Zero, Vector2.Zero);
        var stars = Rect(entry, "Stars", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(240f, 70f));
        for (var i = 0; i < 3; i++)
        {
            // Gold stars on the gold card of a reached stage need a dark rim to be seen; the rim is the holder's child
            // that is shown per earned star, the gold fill sits inside it.
            var rim = Image(stars, "Star" + (i + 1), MenuLook.Ink, Sprite.Star(60, "TowerStar"), Mid, new Vector2((i - 1) * 72f, 0f), new Vector2(68f, 68f));
            Image(rim.RectTransform, "Fill", HUDLook.Star, Sprite.Star(60, "TowerStar"), Mid, Vector2.Zero, new Vector2(54f, 54f));
        }
        var flag = Rect(entry, "Checkpoint", new Vector2(1f, 0.5f), new Vector2(50f, 0f), new Vector2(80f, 100f));
        Image(flag, "Pole", Color.White, null, Mid, new Vector2(-20f, 0f), new Vector2(8f, 100f));
        Image(flag, "Flag", HUDLook.Positive, new Sprite("Flag", SpriteShape.Triangle, new Vector2(60, 50)), Mid, new Vector2(10f, 22f), new Vector2(56f, 46f));
        flag.GameObject.SetActive(false);
        return new TowerProgressVisualiser.StageToggleSetup(stage.Id, toggle) { CheckpointGameObject = flag.GameObject, StarHolder = stars.GameObject };
    }
}
