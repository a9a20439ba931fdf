/*
 * Builds the gift-code screen and hands its parts to GiftCodesPanel through properties. Register
 * passes Build to the Screen helper, and Build lays out the root. Typing belongs to the
 * InputPadConnectedField added here: its Awake wires keys and boxes from the lists Build fills, so
 * the order of those lists decides what a key types and where a character lands. The headline,
 * back, submit and debug buttons get no listener here; they are only assigned to the panel.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>The gift-code screen's template: headline, back button, seven code boxes and the keypad.</summary>
public static class GiftCodesPanelTemplate
{
    /// <summary>
    /// Also sets the code length, as the pad calls a text complete when it is as long as its list
    /// of boxes. The row widens with it: 7 boxes take 910 units, 8 would take 1042.
    /// </summary>
    public const int BoxCount = 7;
    /// <summary>
    /// Must hold every digit and the letters A to F, because Build looks all sixteen up by their
    /// text and a missing one would throw. The loops in Build have the 4 by 4 size written in.
    /// </summary>
    static readonly string[,] Keys =
    {
        { "1", "2", "3", "A" },
        { "4", "5", "6", "B" },
        { "7", "8", "9", "C" },
        { "0", "D", "E", "F" },
    };

    public static void Register(ResourceLoader resources) => Screen<GiftCodesPanel>(resources, Build);

    static void Build(GiftCodesPanel panel, RectTransform root)
    {
        // Its back button decides where back leads, so the manager's own back navigation stays out.
        panel.SupportsGoingBackFrom = false;
        UIFactory.CreateImage(root, "Backdrop", MenuLook.Purple).RectTransform.Stretch();

        var heading = MenuLook.Term(root, "Heading", ScriptTerms.GiftPanel.RedeemYourCode, 96f, Color.White);
        heading.Bold = true;
        heading.RaycastTarget = true;
        heading.RectTransform.Place(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -300f), new Vector2(-120f, 200f));
        var headButton = heading.GameObject.AddComponent<Button>();
        headButton.TargetGraphic = heading;
        headButton.Transition = SelectableTransition.None;
        panel.HeadLineButton = headButton;

        var back = MenuLook.Button(root, "BackButton", ScriptTerms.Misc.Back, MenuLook.Orange, out _);
        back.RectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(170f, -110f), new Vector2(260f, 120f));
        panel.GoBackButton = back;

        var group = UIFactory.CreateRect("InputAndPad", root);
        group.Stretch();
        panel.InputAndPadCanvasGroup = group.GameObject.AddComponent<CanvasGroup>();

        var pad = group.GameObject.AddComponent<InputPadConnectedField>();
        // Awake copies both sprites into the boxes, so they have to be set before it runs.
        pad.DefaultSprite = Sprite.Frame(120, 150, 6, "CodeBox");
        pad.HighlightSprite = Sprite.Frame(120, 150, 18, "CodeBoxHighlight");
        panel.PadField = pad;
        const float boxWidth = 118f, boxGap = 14f;
        // Centre of the first box in a row centred on zero: 7 * 118 + 6 * 14 = 910, and -455 + 59
        // = -396. With a step of 132 the last box lands at 396.
        float left = -(BoxCount * boxWidth + (BoxCount - 1) * boxGap) / 2f + boxWidth / 2f;
        for (int i = 0; i < BoxCount; i++)
        {
            var back2 = UIFactory.CreateImage(group, "Box" + i, Color.White, Sprite.RoundedRectangle(120, 150, 20), ImageType.Sliced);
            back2.RectTransform.PlaceCentered(new Vector2(left + i * (boxWidth + boxGap), 470f), new Vector2(boxWidth, 150f));
            var frame = UIFactory.CreateImage(back2.Transform, "Frame", MenuLook.Orange, pad.DefaultSprite, ImageType.Sliced);
            frame.RectTransform.Stretch();
            frame.RaycastTarget = false;
            var spacer = UIFactory.CreateImage(back2.Transform, "Empty", MenuLook.Shade.WithAlpha(0.5f));
            spacer.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(56f, 8f));
            spacer.RaycastTarget = false;
            var label = MenuLook.Text(back2.Transform, "Character" + i, 96f, MenuLook.Ink);
            label.Bold = true;
            label.RectTransform.Stretch();
            // Added from left to right, since the pad writes character i into box i. BoxImage is
            // the frame, so a highlight swaps the frame's sprite and leaves the white back alone.
            pad.FieldBoxes.Add(new InputPadFieldBox { CharacterLabel = label, BoxImage = frame, EmptySpacer = spacer.GameObject });
        }

        var keys = UIFactory.CreateRect("Pad", group);
        keys.PlaceCentered(new Vector2(0f, -200f), new Vector2(900f, 900f));
        panel.PadTransform = keys;
        var byText = new Dictionary<string, Button>(StringComparer.Ordinal);
        const float keyWidth = 210f, keyHeight = 140f, keyGap = 20f;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                var text = Keys[row, col];
                bool digit = char.IsAsciiDigit(text[0]);
                var key = MenuLook.Button(keys, "Key" + text, null, digit ? MenuLook.Blue : MenuLook.Night, out var caption);
                caption.Text = text;
                caption.FontSize = 72f;
                // Columns fall at -345, -115, 115 and 345, rows at 330, 170, 10 and -150, which
                // leaves room for the clear and submit buttons at -340.
                key.RectTransform.PlaceCentered(new Vector2((col - 1.5f) * (keyWidth + keyGap), 330f - row * (keyHeight + keyGap)),
                    new Vector2(keyWidth, keyHeight));
                byText[text] = key;
            }
        // The keys were created in reading order, starting with 1, but the pad types a button's
        // index as its digit, so 0 has to be added first.
        for (int d = 0; d <= 9; d++) pad.PadNumberButtons.Add(byText[d.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // The pad matches these by index with its own letter list; in another order a key would
        // type a letter other than its caption.
        foreach (var letter in new[] { "A", "B", "C", "D", "E", "F" }) pad.PadCharacterButtons.Add(byText[letter]);

        var clear = MenuLook.Button(keys, "ClearButton", ScriptTerms.GiftPanel.Backspace, MenuLook.Orange, out _);
        clear.RectTransform.PlaceCentered(new Vector2(-230f, -340f), new Vector2(430f, 140f));
        pad.ClearButton = clear;
        var submit = MenuLook.Button(keys, "SubmitButton", ScriptTerms.GiftPanel.Redeem, MenuLook.Green, out _);
        submit.RectTransform.PlaceCentered(new Vector2(230f, -340f), new Vector2(430f, 140f));
        panel.SubmitButton = submit;

        // The developer button: a corner without a look, acting only with --dev after a tap on the headline.
        var debug = UIFactory.CreateImage(root, "DebugButton", Color.White.WithAlpha(0f));
        debug.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-80f, -80f), new Vector2(160f, 160f));
        var debugButton = debug.GameObject.AddComponent<Button>();
        debugButton.TargetGraphic = debug;
        debugButton.Transition = SelectableTransition.None;
        panel.DebugButton = debugButton;
    }
}
