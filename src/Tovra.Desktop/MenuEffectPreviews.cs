using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;
using Tovra.UI;

namespace Tovra.Desktop;

/// <summary>The looks of the menus' effects that no screen of their own shows.</summary>
static class MenuEffectPreviews
{
    /// <summary>A headline on a dark backdrop, bent into an arch, popping in and then bobbing.</summary>
    public static void ShowLevelCompleteText(TovraScreenManager screens)
    {
        var canvas = screens.Canvas!.Transform;
        var backdrop = UIFactory.CreateImage(canvas, "Backdrop", MenuLook.Night);
        backdrop.RectTransform.Stretch();
        var label = UIFactory.CreateLabel(canvas, "Headline", "", 130f);
        label.Color = MenuLook.Orange;
        label.Bold = true;
        label.WordWrapping = false;
        label.RectTransform.PlaceCentered(new Vector2(0f, 200f), new Vector2(1000f, 260f));
        label.GameObject.SetActive(false);
        var effect = label.GameObject.AddComponent<LevelCompleteText>();
        effect.BendCurve = new AnimationCurve(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, -4f, -4f));
        effect.BendScale = 120f;
        effect.PunchCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.6f, 0.65f), new Keyframe(1f, 0.5f));
        effect.PunchTime = 0.5f;
        effect.WaveAmplitude = 12f;
        effect.WaveFreqencyScale = 4f;
        effect.WaveDistribution = 0.6f;
        label.Text = "Level Complete!";
        label.GameObject.SetActive(true);
    }

    /// <summary>The daily bonus coin label, popping in and, after two seconds, bursting away.</summary>
    public static void ShowDailyGiftCoin(TovraScreenManager screens)
    {
        var canvas = screens.Canvas!.Transform;
        UIFactory.CreateImage(canvas, "Backdrop", MenuLook.Purple).RectTransform.Stretch();
        var coin = DailyGiftCoin.Build(canvas);
        coin.Init();
        screens.Delay(2f, coin.Remove);
    }

    /// <summary>A gift of 50 coins revealed over the main menu, its confetti flying.</summary>
    public static void ShowVisualGiftHandler(TovraScreenManager screens)
    {
        screens.ShowScreenNoAudio<SelectionPanel>();
        var gift = Tovra.Data.ContentLookup.Catalog.Gifts.ConfigurableGift;
        gift.UpdateconfigurableGift(50, []);
        screens.VisualGiftHandler?.Init(gift, null, null, false, false, "");
    }

    /// <summary>The tutorial's gift revealed: its new lift with the speed and capacity pips under it.</summary>
    public static void ShowVisualGiftHandlerLift(TovraScreenManager screens)
    {
        screens.ShowScreenNoAudio<SelectionPanel>();
        var gift = Tovra.Data.ContentLookup.Catalog.Gifts.Gifts.First(g => g.Id == VisualGiftHandler.TutorialGiftId);
        screens.VisualGiftHandler?.Init(gift, null, null, true, true, "");
    }
}
