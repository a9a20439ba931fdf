/*
 * Puts together a sample screen through UIFactory and connects a few widgets so that input has a
 * visible effect. The button counts its presses in its caption, and the slider drives the fill of
 * the clock image. Build needs a running host with a current scene, and each call makes another
 * canvas. Layout is forced before returning, so the caller gets finished rects.
 */
using System.Numerics;
using System.Globalization;

namespace Engine.UI;

/// <summary>A test screen with one of each common widget, for looking at the UI toolkit in a window.</summary>
public static class UIShowcase
{
    /// <summary>Builds the screen in the current scene and returns its canvas object.</summary>
    public static GameObject Build()
    {
        var canvas = UIFactory.CreateScreenCanvas("UIShowcase");
        var root = canvas.RectTransform;

        var background = UIFactory.CreateImage(root, "Background", new Color(0.16f, 0.19f, 0.27f));
        background.RectTransform.Stretch();
        // Leaves the backdrop out of hit tests, so a press in the margin around the panel does not
        // land on it.
        background.RaycastTarget = false;

        var panel = UIFactory.CreateImage(root, "Panel", new Color(0.96f, 0.95f, 0.9f), Sprite.RoundedRectangle(200, 200, 48), ImageType.Sliced);
        panel.RectTransform.Stretch(60f);

        var title = UIFactory.CreateLabel(panel.Transform, "Title", "Hello <color=#E8463C>lift</color> riders!", 72f);
        title.Color = new Color(0.15f, 0.16f, 0.2f);
        // Stretched across the panel less 80, which leaves 40 on each side. Centred 110 below the
        // top and 120 high, it covers 50 to 170; the subtitle follows from 175 to 285.
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -110), new Vector2(-80, 120));

        var subtitle = UIFactory.CreateLabel(panel.Transform, "Subtitle", "<b>Bold</b>, <size=30>small</size> and\nplain text", 40f);
        subtitle.Color = new Color(0.3f, 0.32f, 0.38f);
        subtitle.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -230), new Vector2(-80, 110));

        var ringBack = UIFactory.CreateImage(panel.Transform, "RingBack", new Color(0.85f, 0.85f, 0.82f), Sprite.Ring(220, 34));
        ringBack.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, -430), new Vector2(220, 220));
        // Uses the same ring sprite as its parent and stretches over it, so the coloured arc of
        // 0.7 of a turn, 252 degrees, lies exactly on the grey band.
        var ring = UIFactory.CreateImage(ringBack.Transform, "Ring", new Color(0.25f, 0.68f, 0.95f), Sprite.Ring(220, 34), ImageType.Filled);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = 0.7f;
        ring.RectTransform.Stretch();

        var clock = UIFactory.CreateImage(panel.Transform, "Clock", new Color(0.98f, 0.72f, 0.2f), Sprite.Circle(180), ImageType.Filled);
        clock.FillMethod = FillMethod.Radial360;
        clock.FillAmount = 0.35f;
        clock.FillClockwise = false;
        clock.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-200, -430), new Vector2(180, 180));

        var bar = UIFactory.CreateImage(panel.Transform, "ProgressBack", new Color(0.85f, 0.85f, 0.82f), Sprite.RoundedRectangle(100, 40, 20), ImageType.Sliced);
        bar.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(240, 40));
        var barFill = UIFactory.CreateImage(bar.Transform, "ProgressFill", new Color(0.3f, 0.78f, 0.42f), null, ImageType.Filled);
        barFill.FillMethod = FillMethod.Horizontal;
        barFill.FillOrigin = FillOrigin.Left;
        barFill.FillAmount = 0.6f;
        // The 6 unit inset leaves 228 by 28 inside the bar, of which the fill shows 0.6, about 137
        // wide. The amount trims the drawing and not the rect.
        barFill.RectTransform.Stretch(6f);

        var button = UIFactory.CreateButton(panel.Transform, "Button", "Press me", new Color(0.91f, 0.27f, 0.24f));
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -640), new Vector2(420, 130));
        // Relies on CreateButton adding a label child; without one the next line would fail on
        // null.
        var buttonLabel = button.GetComponentInChildren<Label>()!;
        buttonLabel.Color = Color.White;
        // Captured by the listener below, so the count lives as long as that listener and starts
        // from zero for each screen built.
        int presses = 0;
        button.OnClick.AddListener(() =>
        {
            presses++;
            buttonLabel.Text = "Pressed " + presses.ToString(CultureInfo.InvariantCulture);
        });

        var toggle = UIFactory.CreateToggle(panel.Transform, "Toggle", "Sound on", true);
        toggle.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -790), new Vector2(440, 90));
        toggle.GetComponentInChildren<Label>()!.Color = new Color(0.15f, 0.16f, 0.2f);

        var slider = UIFactory.CreateSlider(panel.Transform, "Slider", 0f, 10f, 4f);
        slider.WholeNumbers = true;
        slider.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -910), new Vector2(700, 60));
        // Dividing by the slider's maximum of 10 maps its range to a fill of 0 to 1, so 4 becomes
        // 0.4; change both together. The listener is added after the starting value is set, so the
        // clock stays at 0.35 until the slider changes.
        slider.OnValueChanged.AddListener(v => clock.FillAmount = v / 10f);

        // The zero size is only a placeholder, since Place on the next line sets the real one: 760
        // high, 60 above the panel's bottom and 60 in from each side.
        var list = UIFactory.CreateScrollList(panel.Transform, "List", new Vector2(0, 0));
        list.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 60), new Vector2(-120, 760), new Vector2(0.5f, 0f));
        for (int i = 0; i < 14; i++)
        {
            var item = UIFactory.CreateImage(list.Content!, "Item" + i.ToString(CultureInfo.InvariantCulture),
                i % 2 == 0 ? new Color(1f, 1f, 1f) : new Color(0.9f, 0.93f, 0.98f), Sprite.RoundedRectangle(100, 100, 18), ImageType.Sliced);
            // Gives the layout group a height for the row. The 14 rows of 110, 13 gaps of 16 and
            // padding of 16 at both ends make 1780, well over the 760 shown, so the list has
            // something to scroll.
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
            var text = UIFactory.CreateLabel(item.Transform, "Text", "Floor " + (i + 1).ToString(CultureInfo.InvariantCulture), 44f, TextAnchor.MiddleLeft);
            text.Color = new Color(0.15f, 0.16f, 0.2f);
            text.Margins = new Padding(30, 30, 0, 0);
            text.RectTransform.Stretch();
            text.RaycastTarget = false;
        }

        // Must come last, so that the pass covers all the widgets, including the rows whose places
        // come from the layout group.
        Canvas.ForceUpdateCanvases();
        return canvas.GameObject;
    }
}
