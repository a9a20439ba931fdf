/*
 * Builds the whole in-stage interface in code, as object trees whose parts are stored in HUDPanel
 * fields. Register is the entry point: it registers BuildPanel for the HUD screen, and the freeze
 * button and the two warnings as named templates. BuildPanel then runs the Build methods in a
 * fixed order, which is also the drawing order, since later siblings cover earlier ones. Most
 * pieces start hidden, by an inactive object, alpha 0, zero scale or a place off the screen, and
 * whoever shows one must undo the means used. Counters, hearts and reel slots are handed to the
 * panel as templates along with the parents of their rows.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Data;
using Varn.Extensions;
using static Tovra.UI.ScreenKit;

namespace Tovra.UI;

/// <summary>
/// The code-built templates of the in-stage interface: the HUD screen with every widget group, its requirement
/// counter, heart and reel-slot templates, the power-up button and the obstacle warnings.
/// </summary>
public static partial class HUDPanelTemplate
{
    /// <summary>
    /// These three names are the keys the templates are registered under, and each template also
    /// carries its key as its own name. Code that loads one must use the same constant.
    /// </summary>
    public const string PowerUpButtonFreeze = "PowerUpButton_Freeze";
    public const string WarningHorizontal = "ObstacleWarning_Horizontal";
    public const string WarningVertical = "ObstacleWarning_Vertical";

    /// <summary>
    /// Has to run before the HUD or any of the three named templates is asked for. The warnings
    /// differ only in the turn of their arrow: the arrow sprite points up when unrotated, so 90
    /// degrees turns it to the left and 180 turns it down.
    /// </summary>
    public static void Register(ResourceLoader resources)
    {
        Screen<HUDPanel>(resources, BuildPanel);
        resources.Register(PowerUpButtonFreeze, PowerUpButtonTemplate);
        resources.Register(WarningHorizontal, new Template(WarningHorizontal, go => BuildWarning(go, SpriteShape.Arrow, 90f)));
        resources.Register(WarningVertical, new Template(WarningVertical, go => BuildWarning(go, SpriteShape.Arrow, 180f)));
    }

    // ---- the HUD screen ----

    static void BuildPanel(HUDPanel hud, RectTransform screen)
    {
        // The HUD's back key pauses; it never navigates back out of a stage.
        hud.SupportsGoingBackFrom = false;
        // The screen manager sizes this from the lower left corner to the device's safe area.
        var root = Rect(screen, "SafeArea", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080f, 1920f), Vector2.Zero);
        // Everything below is parented to this rectangle and not to the screen, so resizing it
        // moves all edge-anchored and fraction-anchored parts with it. Anchor and pivot are both
        // at the lower left, so position and size describe the area directly. The pixel figures in
        // the comments here assume the 1080 by 1920 set above.
        hud.SafeAreaParent = root;

        // Starts the chain whose order decides what covers what. The border and warnings come
        // first and lie under all other groups; the revive box, the challenge overlay and the
        // resume counter come late and lie over the top bar and the steering buttons. Moving a
        // call changes the layering even though nothing else breaks.
        BuildBorderAndWarnings(hud, root);
        BuildEndless(hud, root);
        BuildTopBar(hud, root);
        BuildPowerUpBar(hud, root);
        BuildCornerButtons(hud, root);
        BuildSteering(hud, root);
        BuildCrane(hud, root);
        BuildObjectiveWindow(hud, root);
        // After the window's dim: the tutorial's hints are read over it.
        BuildTutorialHints(hud, root);
        BuildBadgeAndFeedback(hud, root);
        BuildResultBoard(hud, root);
        BuildGameOver(hud, root);
        BuildChallengeOverlay(hud, root);
        BuildResumeCounter(hud, root);
        var debug = Button(root, "DebugGiftButton", null, MenuLook.Purple, Mid, Vector2.Zero, new Vector2(160f, 90f), out var debugCaption);
        // Anchored to the middle of the right edge: the centre is 100 in and the button is 160
        // wide, so 20 units stay free at the edge. It has no term, so the caption is written by
        // hand.
        debug.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(160f, 90f));
        debugCaption.Text = "Gift";
        debug.GameObject.SetActive(false);
        hud.DebugGiftButton = debug;
    }

    static void BuildBorderAndWarnings(HUDPanel hud, RectTransform root)
    {
        // Stretched over the whole area and drawn as a sliced frame, so the corners and the
        // border's thickness keep their size while the 200 by 200 sprite grows to the screen.
        var border = Image(root, "DangerBorder", HUDLook.OutOfLives.WithAlpha(0.5f), Sprite.Frame(200, 200, 34, "Border"), Vector2.Zero, Vector2.One,
            Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        border.GameObject.SetActive(false);
        hud.FlashingBorder = border;
        // An empty, full-size parent for the obstacle warnings. As it is made this early, whatever
        // is put into it stays below the bars, windows and overlays built later.
        hud.ObstacleWarningParent = Stretched(root, "ObstacleWarnings");
    }

    static void BuildEndless(HUDPanel hud, RectTransform root)
    {
        // Score and clock share one row in the strip the play camera leaves above the top floor, clear of the lift.
        var scoreRow = Rect(root, "EndlessScore", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-230f, -130f), new Vector2(600f, 140f));
        // Score and clock are hidden by scale and stay active, so SetActive has no part in showing
        // them; the scale has to be raised from zero. At full size the score row covers x -530 to
        // 70 and the clock 120 to 480 from the centre, which leaves 50 between them.
        scoreRow.LocalScale = Vector3.Zero;
        hud.EndlessScoreLabel = Text(scoreRow, "Score", 120f, Color.White, Mid, Vector2.Zero, new Vector2(400f, 140f), wrap: false);
        hud.EndlessScoreLabel.Text = "0";
        hud.EndlessScoreCurrentPassengersLabel = Text(scoreRow, "Delivered", 70f, HUDLook.Positive, Mid, new Vector2(250f, 20f), new Vector2(200f, 90f), wrap: false);
        var clock = Rect(root, "EndlessClock", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(300f, -130f), new Vector2(360f, 100f));
        clock.LocalScale = Vector3.Zero;
        hud.EndlessClock = clock;
        // The clock is split into two labels that meet at one line: this one is right-aligned in x
        // -160 to 80, and the hundredths are left-aligned in 80 to 180. The digits therefore stay
        // together however wide each part is. Changing one width or position means changing the
        // other.
        hud.EndlessTimeLabel = Text(clock, "Seconds", 84f, Color.White, Mid, Mid, new Vector2(-40f, 0f), new Vector2(240f, 100f), alignment: TextAnchor.MiddleRight, wrap: false);
        hud.EndlessTimeLabel.Look = HUDLook.Digital;
        hud.EndlessTimeEndLabel = Text(clock, "Hundredths", 56f, HUDLook.Cream, Mid, Mid, new Vector2(130f, -8f), new Vector2(100f, 80f), alignment: TextAnchor.MiddleLeft, wrap: false);
    }

    static void BuildTopBar(HUDPanel hud, RectTransform root)
    {
        // Anchored to the top edge with the pivot on its own lower edge, so at position zero the
        // bar rests wholly above the safe area. It comes into view when moved down by its height
        // of 250.
        var bar = Rect(root, "TopBar", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, 250f), new Vector2(0.5f, 0f));
        hud.ToplistRectTransform = bar;
        // Solid: the floor numbers scrolling under it showed through and read as part of the bar.
        Image(bar, "Background", HUDLook.Panel.WithAlpha(1f), Panel("TopBarPanel"), Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48f, 0f), ImageType.Sliced);

        var panel = Rect(bar, "LivesAndPassengers", Vector2.Zero, new Vector2(0.7f, 1f), new Vector2(24f, 0f), new Vector2(-24f, 0f));
        hud.LifeAndPassengerPanel = panel.GameObject;
        // The panel is split at 42% of its height: counters above, hearts below. Both anchors
        // carry the same 0.42, so the rows meet without overlap, and a change has to be made in
        // both.
        var passengers = Rect(panel, "Passengers", new Vector2(0f, 0.42f), Vector2.One, Vector2.Zero, Vector2.Zero);
        var row = passengers.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10f;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Only height control is turned off here; width control is left as the group has it,
        // unlike in the hearts' row. The counters bring a LayoutElement and a list of widths by
        // passenger type, so their widths can differ.
        row.ChildControlHeight = false;
        row.Padding = new Padding(36f, 0f, 6f, 0f);
        hud.TopBarPassengerParent = passengers;
        hud.PassengerTemplate = CounterTemplate;

        var lives = Rect(panel, "Lives", Vector2.Zero, new Vector2(1f, 0.42f), Vector2.Zero, Vector2.Zero);
        var hearts = lives.GameObject.AddComponent<HorizontalLayoutGroup>();
        hearts.Spacing = 6f;
        hearts.ChildAlignment = TextAnchor.MiddleLeft;
        hearts.ChildForceExpandWidth = false;
        hearts.ChildForceExpandHeight = false;
        hearts.ChildControlWidth = false;
        hearts.ChildControlHeight = false;
        hearts.Padding = new Padding(44f, 0f, 0f, 8f);
        hud.TopBarLivesParent = lives;
        hud.LivesTemplate = HeartTemplate;

        // The clock's row is the time pickups' trail target.
        var clock = Rect(bar, "TimeIcon", new Vector2(0.85f, 0.64f), new Vector2(0.85f, 0.64f), Vector2.Zero, new Vector2(230f, 112f));
        Image(clock, "Back", Color.Black.WithAlpha(0.35f), Panel("ClockBack"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        Image(clock, "Dial", HUDLook.Cream, Sprite.Ring(80, 12, "Dial"), Mid, new Vector2(-72f, 0f), new Vector2(64f, 64f));
        // The hand is 24 high and centred 10 above the dial's centre, so it runs from 2 below the
        // centre to 22 above it and reads as a clock hand standing at twelve.
        Image(clock, "Hand", HUDLook.Cream, Sprite.Rectangle(8, 28, "Hand"), Mid, new Vector2(-72f, 10f), new Vector2(7f, 24f));
        var seconds = Text(clock, "Seconds", 80f, Color.White, Mid, Mid, new Vector2(32f, 0f), new Vector2(140f, 104f), wrap: false);
        seconds.Look = HUDLook.Digital;
        seconds.Text = "00";
        hud.TimeSecLabel = seconds;
        // The clock and the moves row share the same anchor and size, so they stand on the same
        // spot. Both start hidden, and a stage can show only one of them legibly.
        clock.GameObject.SetActive(false);

        var movesRow = Rect(bar, "MovesRow", new Vector2(0.85f, 0.64f), new Vector2(0.85f, 0.64f), Vector2.Zero, new Vector2(230f, 112f));
        Image(movesRow, "Back", Color.Black.WithAlpha(0.35f), Panel("MovesBack"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        var movesIcon = Rect(movesRow, "MovesIcon", Mid, Mid, Vector2.Zero, new Vector2(230f, 112f));
        Image(movesIcon, "Arrows", HUDLook.Cream, new Sprite("Moves", SpriteShape.Diamond, new Vector2(80, 80)), Mid, new Vector2(-72f, 0f), new Vector2(60f, 70f));
        hud.MovesTopBarLabel = Text(movesIcon, "Moves", 72f, Color.White, Mid, Mid, new Vector2(32f, 0f), new Vector2(140f, 104f), wrap: false);
        // The tick belongs to the row and not to MovesIcon, so the icon and number can be animated
        // without moving it. It waits at zero scale, which is separate from the row's own active
        // flag: showing the row doesn't show the tick.
        var tick = Image(movesRow, "Tick", HUDLook.Positive, Sprite.Circle(80, "Tick"), Mid, new Vector2(80f, 30f), new Vector2(56f, 56f));
        tick.Transform.LocalScale = Vector3.Zero;
        hud.MovesTick = tick;
        movesRow.GameObject.SetActive(false);

        var coins = Rect(bar, "CoinTally", new Vector2(0.85f, 0.2f), new Vector2(0.85f, 0.2f), Vector2.Zero, new Vector2(230f, 76f));
        var tally = coins.GameObject.AddComponent<CoinTally>();
        // The tally's type and the type of the one setup added below are the same. Change them
        // together, as no setup for another type is added here.
        tally.CoinTallyType = CoinTallyType.NoAddCoinsButton;
        // A fixed width: the HUD's number stands left-aligned beside the coin.
        tally.CoinTallySetups.Add(new CoinTallySetup("HUD", CoinTallyType.NoAddCoinsButton, new Vector2(230f, 76f), 0f, 0f));
        tally.CanvasGroup = Group(tally);
        var coin = Image(coins, "Coin", HUDLook.Coin, Sprite.Circle(64, "Coin"), Mid, new Vector2(-76f, 0f), new Vector2(56f, 56f));
        Image(coin.Transform, "Shine", Color.White.WithAlpha(0.5f), Sprite.Ring(64, 8, "CoinRim"), Mid, Vector2.Zero, new Vector2(40f, 40f));
        tally.CoinIcon = coin.Transform;
        // The box runs from x -47 to 103 and the coin ends at -48, so the left-aligned number
        // starts right beside the coin and grows to the right, away from it.
        tally.Label = Text(coins, "Coins", 52f, HUDLook.Coin, Mid, Mid, new Vector2(28f, 0f), new Vector2(150f, 70f), alignment: TextAnchor.MiddleLeft, wrap: false);
        hud.CoinTally = tally;
    }

    static void BuildPowerUpBar(HUDPanel hud, RectTransform root)
    {
        // The mirror of the top bar: anchored to the bottom edge with the pivot on its own upper
        // edge, so at position zero the whole bar lies below the safe area and has to be moved up
        // to be seen.
        var bar = Rect(root, "PowerUps", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(420f, 200f), new Vector2(0.5f, 1f));
        var row = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Buttons put in here keep their own size. Two power-up buttons of 180 with the spacing of
        // 20 take 380 of the 420 units; a third would run past the bar on both sides.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        hud.PowerupsRectTransform = bar;
    }

    static void BuildCornerButtons(HUDPanel hud, RectTransform root)
    {
        // The button sits in a holder with a canvas group of its own, so the holder can be faded
        // or moved while the button's own transform stays free. The pause holder covers x 30 to
        // 200 and the restart holder 225 to 375, so the two don't touch.
        var pauseHolder = Rect(root, "PauseButtonHolder", Vector2.Zero, Vector2.Zero, new Vector2(115f, 94f), new Vector2(170f, 170f));
        Group(pauseHolder);
        var pause = Image(pauseHolder, "PauseButton", HUDLook.Panel.WithAlpha(0.92f), Sprite.Circle(170, "PauseButton"), Mid, Vector2.Zero, new Vector2(150f, 150f), raycast: true);
        // The Button is put on the image's own object, and that image is both what receives the
        // tap (raycast: true) and what the button tints. Without the raycast flag or the target
        // graphic, the press or its colour change would be lost.
        hud.PauseButton = pause.GameObject.AddComponent<Button>();
        hud.PauseButton.TargetGraphic = pause;
        Image(pause.Transform, "BarLeft", Color.White, Sprite.RoundedRectangle(20, 60, 8), Mid, new Vector2(-17f, 0f), new Vector2(20f, 60f), ImageType.Simple);
        Image(pause.Transform, "BarRight", Color.White, Sprite.RoundedRectangle(20, 60, 8), Mid, new Vector2(17f, 0f), new Vector2(20f, 60f), ImageType.Simple);

        var restartHolder = Rect(root, "RestartButtonHolder", Vector2.Zero, Vector2.Zero, new Vector2(300f, 94f), new Vector2(150f, 150f));
        Group(restartHolder);
        var restart = Image(restartHolder, "RestartButton", HUDLook.Panel.WithAlpha(0.92f), Sprite.Circle(150, "RestartButton"), Mid, Vector2.Zero, new Vector2(130f, 130f), raycast: true);
        hud.RestartChallengeButton = restart.GameObject.AddComponent<Button>();
        hud.RestartChallengeButton.TargetGraphic = restart;
        Image(restart.Transform, "Loop", Color.White, Sprite.Ring(70, 12, "RestartLoop"), Mid, Vector2.Zero, new Vector2(64f, 64f));
        Image(restart.Transform, "Head", Color.White, Sprite.Triangle(30, 30), Mid, new Vector2(26f, 22f), new Vector2(26f, 26f));
    }

    static void BuildSteering(HUDPanel hud, RectTransform root)
    {
        // The controls' own parent, which the developer transparency fades.
        var holder = Stretched(root, "SteeringControls");
        // On a 1080 by 1920 area these anchors give about 243 by 432 units. Two buttons of 200 and
        // the spacing of 22 take 422 in height, so the column just fits. The up button is created
        // first and therefore stands above the down button.
        var steering = Rect(holder, "SteeringButtons", new Vector2(0.725f, 0.075f), new Vector2(0.95f, 0.3f), Vector2.Zero, Vector2.Zero);
        var column = steering.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 22f;
        column.ChildAlignment = TextAnchor.LowerRight;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        hud.SteeringButtonsRect = steering;

        // The off and on sprites have the same size and differ in corner radius, 54 against 80, so
        // swapping them changes the shape and not the layout. The buttons are created with the off
        // sprite, and the returned images are kept so that the sprite can be swapped later.
        hud.UpButtonOff = Sprite.RoundedRectangle(220, 200, 54, "UpButtonOff");
        hud.UpButtonOn = Sprite.RoundedRectangle(220, 200, 80, "UpButtonOn");
        hud.DownButtonOff = Sprite.RoundedRectangle(220, 200, 54, "DownButtonOff");
        hud.DownButtonOn = Sprite.RoundedRectangle(220, 200, 80, "DownButtonOn");
        (hud.UpButton, hud.UpButtonImage) = SteeringButton(steering, "UpButton", hud.UpButtonOff, new Color(0.3f, 0.78f, 0.42f), 0f);
        (hud.DownButton, hud.DownButtonImage) = SteeringButton(steering, "DownButton", hud.DownButtonOff, new Color(0.98f, 0.55f, 0.2f), 180f);

        // The shaft switch sits beside the controls, on the inner side.
        var switchRect = Rect(steering, "ShaftSwitch", new Vector2(-0.95f, -0.48f), new Vector2(0f, 0.39f), Vector2.Zero, Vector2.Zero);
        // The switch is a child of the column so that it moves with it, but it must not be stacked
        // as a third button. IgnoreLayout takes it out of the stacking and lets its own anchors
        // count: x from -0.95 to 0 places it left of the column.
        switchRect.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        hud.SwitchButtonRect = switchRect;
        // Alpha 0 hides the switch while its object stays active. The group also covers the two
        // arrows and the finger, so none of them can be seen until the group's alpha is raised.
        hud.SwitchButtonCanvasGroup = Group(switchRect, 0f);
        var switchImage = Image(switchRect, "SwitchButton", new Color(0.25f, 0.55f, 0.95f), Sprite.Circle(180, "Switch"), Mid, Vector2.Zero, new Vector2(170f, 170f), raycast: true);
        hud.SwitchButton = switchImage.GameObject.AddComponent<Button>();
        hud.SwitchButton.TargetGraphic = switchImage;
        var left = Image(switchImage.Transform, "Left", Color.White, new Sprite("Left", SpriteShape.Arrow, new Vector2(60, 60)), Mid, new Vector2(-30f, 0f), new Vector2(50f, 60f));
        // The arrow sprite points up at rest and a positive turn around Z is counter-clockwise, so
        // +90 degrees points left and the -90 below points right.
        left.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var right = Image(switchImage.Transform, "Right", Color.White, new Sprite("Right", SpriteShape.Arrow, new Vector2(60, 60)), Mid, new Vector2(30f, 0f), new Vector2(50f, 60f));
        right.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var finger = Image(switchRect, "Finger", Color.White, Sprite.Circle(60, "Finger"), Mid, new Vector2(40f, -60f), new Vector2(60f, 60f));
        // The finger is hidden twice, by alpha and by its active flag, so showing it takes both
        // steps, on top of the switch group's alpha.
        finger.SetAlpha(0f);
        finger.GameObject.SetActive(false);
        hud.DogDeliveryTutorialFinger = finger;
    }

    /// <summary>
    /// Makes one steering button and returns the trigger and the image, which the panel stores. The
    /// EventTrigger is there for handlers to be attached to by the caller's side, while the Button
    /// supplies the pressed tint. The arrow is turned by arrowDegrees: 0 keeps it pointing up, 180
    /// turns it down.
    /// </summary>
    static (EventTrigger, Image) SteeringButton(RectTransform column, string name, Sprite sprite, Color color, float arrowDegrees)
    {
        var image = UIFactory.CreateImage(column, name, color, sprite, ImageType.Sliced);
        // The column doesn't control its children's size, so this size is the one that counts on
        // screen. The LayoutElement below reports the same 220 by 200 as preferred size; keep the
        // two equal.
        image.RectTransform.SizeDelta = new Vector2(220f, 200f);
        var element = image.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 220f;
        element.PreferredHeight = 200f;
        var trigger = image.GameObject.AddComponent<EventTrigger>();
        Group(image);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Copies the button's colour set with only the pressed colour replaced, so the other
        // states keep their defaults.
        button.Colors = button.Colors with { Pressed = new Color(0.8f, 0.8f, 0.8f) };
        var arrow = Image(image.Transform, "Arrow", Color.White, new Sprite("Arrow", SpriteShape.Arrow, new Vector2(100, 100)), Mid, Vector2.Zero, new Vector2(100f, 110f));
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, arrowDegrees * MathF.PI / 180f);
        return (trigger, image);
    }

    static void BuildCrane(HUDPanel hud, RectTransform root)
    {
        // Covers the same lower right corner as the steering buttons, so only one of the two sets
        // can be usable at a time. The crane's set starts at alpha 0.
        var crane = Rect(root, "CraneControls", new Vector2(0.63f, 0.049f), new Vector2(1f, 0.32f), Vector2.Zero, Vector2.Zero);
        var background = Image(crane, "CraneButtonsBackground", HUDLook.Panel, Panel("CranePanel"), Vector2.Zero, Vector2.One, Vector2.Zero,
            new Vector2(-40f, -20f), ImageType.Sliced);
        hud.CraneModeButtonsBackground = Group(background, 0f);
        // The background is about 500 high, so the anchors 0.74 and 0.26 put the two centres some
        // 240 apart. With buttons of 210 that leaves about 30 between them.
        hud.CraneModeThrustUpButton = CraneButton(background.RectTransform, "CraneUp", new Vector2(0.5f, 0.74f), 0f);
        hud.CraneModeThrustDownButton = CraneButton(background.RectTransform, "CraneDown", new Vector2(0.5f, 0.26f), 180f);
    }

    /// <summary>
    /// Unlike SteeringButton it adds no EventTrigger and returns only the Button. The name is also
    /// used for the sprite, so the up and down faces get sprites of different names.
    /// </summary>
    static Button CraneButton(RectTransform parent, string name, Vector2 anchor, float arrowDegrees)
    {
        var image = Image(parent, name, HUDLook.Cream, Sprite.RoundedRectangle(200, 160, 40, name), anchor, anchor, Vector2.Zero, new Vector2(260f, 210f),
            ImageType.Sliced, raycast: true);
        Group(image);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var arrow = Image(image.Transform, "Arrow", MenuLook.Ink, new Sprite("Arrow", SpriteShape.Arrow, new Vector2(100, 100)), Mid, Vector2.Zero, new Vector2(90f, 100f));
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, arrowDegrees * MathF.PI / 180f);
        return button;
    }

    static void BuildTutorialHints(HUDPanel hud, RectTransform root)
    {
        // Over the tutorial's gift while it waits in the shaft: an arrow pointing down at it.
        var pointer = Image(root, "GiftPointer", HUDLook.Star, new Sprite("GiftPointer", SpriteShape.Arrow, new Vector2(100, 100)), Mid, Mid, Vector2.Zero,
            new Vector2(90f, 100f));
        // Half a turn makes the arrow point down. It is anchored to the middle with no offset,
        // which is only a starting place; it has to be moved over the gift before it is shown.
        pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        pointer.RaycastTarget = false;
        pointer.GameObject.SetActive(false);
        hud.GiftPointer = pointer;
        // On a dark backing: the floor behind it may be light or dimmed.
        var backing = Image(root, "HoldBacking", MenuLook.Night, Panel("HoldBacking"), new Vector2(0.84f, 0.33f), new Vector2(0.84f, 0.33f), Vector2.Zero,
            new Vector2(220f, 90f), ImageType.Sliced);
        backing.SetAlpha(0f);
        hud.HoldBacking = backing;
        // The label and its backing are siblings on the same anchor, not parent and child, so each
        // has its own alpha and both have to be faded together. The backing is created first and
        // so lies behind the text.
        var hold = Term(root, "HoldLabel", ScriptTerms.GamePanel.Hold, 64f, Color.White, new Vector2(0.84f, 0.33f), new Vector2(0.84f, 0.33f), Vector2.Zero,
            new Vector2(320f, 90f), wrap: false);
        hold.SetAlpha(0f);
        hud.HoldLabel = hold;
        var glow = Image(root, "ThrustUpGlow", HUDLook.Star.WithAlpha(0.6f), Sprite.Ring(300, 24, "Glow"), new Vector2(0.84f, 0.26f),
            new Vector2(0.84f, 0.26f), Vector2.Zero, new Vector2(280f, 280f));
        glow.GameObject.SetActive(false);
        // Despite the field's name, this is the object of a plain ring image, not a particle
        // system, and it is turned on and off through its active flag. Its anchor puts it roughly
        // around the up button: 0.84 of 1080 is about 907, and the button's centre lies near 916.
        hud.ThrustUpParticleSystem = glow.GameObject;
        var finger = Image(root, "TutorialFinger", Color.White, Sprite.Circle(80, "Finger"), new Vector2(0.78f, 0.2f), new Vector2(0.78f, 0.2f),
            Vector2.Zero, new Vector2(80f, 80f));
        // Hidden by alpha alone, so the finger stays active and only needs its alpha raised, in
        // contrast to the ring above.
        finger.SetAlpha(0f);
        hud.TutorialFinger = finger;
    }

    /// <summary>
    /// Taken from HUDPanel, so that the place where the tip panel is built and the place HUDPanel
    /// knows as hidden are one value and can't drift apart.
    /// </summary>
    const float TipHiddenY = HUDPanel.TipPanelHiddenY;

    static void BuildObjectiveWindow(HUDPanel hud, RectTransform root)
    {
        // The image itself is solid black, so the alpha of its group sets how dark the dim is.
        // Blocking is turned off at the start so that this full-size image doesn't swallow taps
        // while it can't be seen.
        var fade = Image(root, "ObjectiveWindowBackground", Color.Black, null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        hud.ObjectiveWindowBackgroundImage = fade;
        hud.ObjectiveWindowBackgroundFade = Group(fade, 0f);
        hud.ObjectiveWindowBackgroundFade.BlocksRaycasts = false;

        // The window's slot and the tip's room share a column, so a tip's room pushes the window up.
        var column = Stretched(root, "ObjectiveWindowColumn");
        var stack = column.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = TextAnchor.MiddleCenter;
        stack.ChildControlWidth = false;
        // Height control is on so that the group gives each child its preferred height: 1080 for
        // the slot, and for the room whatever its LayoutElement asks. A centred stack of 1080 has
        // the slot in the middle; a room of 280 makes it 1360 high and lifts the slot's centre by
        // 140.
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = false;
        stack.ChildForceExpandHeight = false;
        var slot = Rect(column, "WindowSlot", Mid, Mid, Vector2.Zero, new Vector2(920f, 1080f));
        slot.GameObject.AddComponent<LayoutElement>().PreferredHeight = 1080f;
        var room = Rect(column, "TipRoom", Mid, Mid, Vector2.Zero, new Vector2(920f, 0f));
        hud.TipLayoutElement = room.GameObject.AddComponent<LayoutElement>();

        // The window hangs inside the slot and not directly in the column, so its own offset can
        // be animated without the layout group overwriting it. It starts 200 units low and at
        // alpha 0, ready to rise and fade in.
        var window = Rect(slot, "ObjectiveWindow", Mid, Mid, new Vector2(0f, -200f), new Vector2(920f, 1080f));
        hud.ObjectiveWindowRectTransform = window;
        hud.ObjectiveWindowCanvasGroup = Group(window, 0f);
        hud.LowerObjectiveBackground = Image(window, "Paper", MenuLook.Paper, Panel("WindowPaper"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        hud.TopObjectiveBackground = Image(window, "Band", MenuLook.Blue, Panel("WindowBand"), new Vector2(0f, 0.82f), Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);

        // The five title labels use this one pair of anchors, inside the blue band that starts at
        // 0.82. The stage name has three layers and the mode number two, on the same spot, so text
        // in both sets at once would overlap.
        var titleMin = new Vector2(0.04f, 0.84f);
        var titleMax = new Vector2(0.96f, 0.98f);
        hud.ObjectiveWindowStageNameBackLabel = Text(window, "StageNameBack", 78f, MenuLook.Ink, titleMin, titleMax, new Vector2(0f, -7f), Vector2.Zero, wrap: false);
        hud.ObjectiveWindowStageNameShadowLabel = Text(window, "StageNameShadow", 78f, MenuLook.Orange.WithAlpha(0.6f), titleMin, titleMax, new Vector2(0f, -3f), Vector2.Zero, wrap: false);
        hud.ObjectiveWindowStageNameLabel = Text(window, "StageName", 78f, Color.White, titleMin, titleMax, Vector2.Zero, Vector2.Zero, wrap: false);
        hud.ObjectiveWindowChallengeBackLabel = Text(window, "ModeNumberBack", 70f, MenuLook.Ink, titleMin, titleMax, new Vector2(0f, -6f), Vector2.Zero, wrap: false);
        hud.ObjectiveWindowChallengeLabel = Text(window, "ModeNumber", 70f, Color.White, titleMin, titleMax, Vector2.Zero, Vector2.Zero, wrap: false);

        var slider = UIFactory.CreateSlider(window, "Progress", 0f, 1f, 0.1f);
        slider.RectTransform.Place(new Vector2(0.12f, 0.76f), new Vector2(0.88f, 0.76f), Vector2.Zero, new Vector2(0f, 34f));
        // The slider only displays progress; with interaction off, the player can't drag it.
        slider.Interactable = false;
        hud.ObjectiveWindowProgressSlider = slider;
        hud.ObjectiveWindowProgressLabel = Text(window, "ProgressLabel", 44f, MenuLook.Shade, new Vector2(0.5f, 0.7f), new Vector2(0.5f, 0.7f),
            Vector2.Zero, new Vector2(400f, 60f), wrap: false);

        Term(window, "Deliver", ScriptTerms.GamePanel.ObjectiveWindowDeliver, 46f, MenuLook.Ink, new Vector2(0.5f, 0.648f), new Vector2(0.5f, 0.648f), Vector2.Zero,
            new Vector2(800f, 60f), wrap: false);
        var requirements = Stretched(window, "Requirements");
        hud.ObjectiveWindowRequirementsGroup = Group(requirements);
        var slots = Rect(requirements, "Passengers", new Vector2(0.05f, 0.41f), new Vector2(0.95f, 0.6f), Vector2.Zero, Vector2.Zero);
        var slotRow = slots.GameObject.AddComponent<HorizontalLayoutGroup>();
        slotRow.Spacing = 18f;
        slotRow.ChildAlignment = TextAnchor.MiddleCenter;
        slotRow.ChildForceExpandWidth = false;
        slotRow.ChildForceExpandHeight = false;
        slotRow.ChildControlWidth = false;
        // Slots keep their own 180 by 250. The row is 828 wide (90% of 920), so with spacing 18
        // four slots take 774 and fit, while five would need 972.
        slotRow.ChildControlHeight = false;
        hud.ObjectiveWindowPassengerParent = slots;
        hud.ObjectiveWindowPassengerSlotTemplate = SlotTemplate;

        var limits = Rect(window, "Limits", new Vector2(0.05f, 0.18f), new Vector2(0.95f, 0.34f), Vector2.Zero, Vector2.Zero);
        // One group over the limit rows fades them together, apart from the requirements group
        // above. Each row still has its own active flag, so the group's alpha alone shows nothing
        // until a row is switched on.
        hud.ObjectiveWindowLimitsGroup = Group(limits);
        (hud.ObjectiveWindowTimeOnlyGO, hud.ObjectiveWindowTimeOnlyTimeLabel) = LimitRow(limits, "TimeOnly", new Vector2(0.5f, 0.5f), ScriptTerms.GamePanel.ObjectiveWindowTime);
        (hud.ObjectiveWindowTimeAndLifeGO, hud.ObjectiveWindowTimeAndLifeTimeLabel) = LimitRow(limits, "TimeAndLives", new Vector2(0.25f, 0.5f), ScriptTerms.GamePanel.ObjectiveWindowTime);
        (hud.ObjectiveWindowMovesGO, hud.ObjectiveWindowMovesLabel) = LimitRow(limits, "Moves", new Vector2(0.5f, 0.5f), ScriptTerms.GamePanel.Moves);
        // LimitRow writes "00" into every value, which suits the times; the moves row starts empty
        // instead.
        hud.ObjectiveWindowMovesLabel.Text = "";
        var livesRow = Rect(limits, "LivesRow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 140f));
        Term(livesRow, "Caption", ScriptTerms.GamePanel.ObjectiveWindowLives, 40f, MenuLook.Shade, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f),
            new Vector2(400f, 50f), wrap: false);
        var heartRow = Rect(livesRow, "Hearts", Vector2.Zero, new Vector2(1f, 0.7f), Vector2.Zero, Vector2.Zero);
        var heartLayout = heartRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        heartLayout.Spacing = 10f;
        heartLayout.ChildAlignment = TextAnchor.MiddleCenter;
        heartLayout.ChildForceExpandWidth = false;
        heartLayout.ChildForceExpandHeight = false;
        heartLayout.ChildControlWidth = false;
        heartLayout.ChildControlHeight = false;
        // The panel gets the inner row of hearts and not livesRow itself. The inner row takes the
        // lower 70% and leaves the space above it for the caption. As the layout controls no
        // sizes, the hearts keep the 90 by 90 of their own template.
        hud.ObjectiveWindowLifeParent = heartRow;
        hud.ObjectiveWindowLifeTemplate = WindowHeartTemplate;
        livesRow.GameObject.SetActive(false);

        var continueHolder = Rect(window, "ContinueGroup", new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(860f, 150f));
        hud.ContinueObjectiveCanvasGroup = Group(continueHolder, 0f);
        var go = Button(continueHolder, "ContinueButton", ScriptTerms.GamePanel.Go, MenuLook.Green, Mid, Vector2.Zero, new Vector2(420f, 140f), out var goCaption);
        go.RectTransform.AnchoredPosition = new Vector2(0f, 0f);
        goCaption.FontSize = 64f;
        hud.ContinueObjectiveButton = go;
        var skip = Button(continueHolder, "SkipButton", ScriptTerms.GamePanel.Skip, MenuLook.Orange, Mid, Vector2.Zero, new Vector2(220f, 110f), out _);
        skip.RectTransform.AnchoredPosition = new Vector2(320f, 0f);
        // Skip has its own active flag inside a group that is inactive as well, so showing the
        // group brings up Go alone. Go ends at x 210 and Skip, 220 wide at 320, begins there and
        // ends at 430, the edge of the 860 wide holder.
        skip.GameObject.SetActive(false);
        hud.SkipObjectiveButton = skip;
        continueHolder.GameObject.SetActive(false);

        // Stands on the same anchor as the continue group, and both Go buttons look alike, so only
        // one group may be shown at a time. Each group starts inactive and at alpha 0, and both
        // have to be changed to show it.
        var startHolder = Rect(window, "StartGroup", new Vector2(0.5f, 0.1f), new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(600f, 150f));
        hud.StartChallengeCanvasGroup = Group(startHolder, 0f);
        var start = Button(startHolder, "StartButton", ScriptTerms.GamePanel.Go, MenuLook.Green, Mid, Vector2.Zero, new Vector2(420f, 140f), out var startCaption);
        startCaption.FontSize = 64f;
        hud.StartChallengeButton = start;
        startHolder.GameObject.SetActive(false);

        var hide = Button(window, "HideWindowButton", null, MenuLook.Shade, Mid, Vector2.Zero, new Vector2(90f, 90f), out var hideCaption);
        // Centred 30 units in from the window's upper right corner and 90 wide, so the button
        // sticks out over the corner by 15 on both sides.
        hide.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-30f, -30f), new Vector2(90f, 90f));
        hideCaption.Text = "x";
        hide.GameObject.SetActive(false);
        hud.HideObjectiveWindowButton = hide;

        // The tip panel waits below the screen's lower edge and slides up into the tip's room.
        // As tall as two lines of tip need: a taller card stood mostly empty.
        var tipPanel = Rect(root, "TipPanel", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, TipHiddenY), new Vector2(920f, 280f), new Vector2(0.5f, 0f));
        hud.TipPanel = tipPanel;
        Image(tipPanel, "Paper", MenuLook.Paper, Panel("TipPaper"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        // A bulb: its glass, and the screw base under it.
        Image(tipPanel, "BulbBase", MenuLook.Ink.WithAlpha(0.55f), Sprite.RoundedRectangle(40, 34, 8, "BulbBase"), Mid, new Vector2(-370f, -46f), new Vector2(40f, 34f), ImageType.Simple);
        Image(tipPanel, "BulbOff", HUDLook.Cream, Sprite.Circle(110, "BulbOff"), Mid, new Vector2(-370f, 14f), new Vector2(96f, 96f));
        // The lit bulb lies exactly over the unlit one and starts transparent. Raising its alpha
        // lights the bulb without touching the cream one beneath.
        var tip = Image(tipPanel, "TipBulb", HUDLook.Star, Sprite.Circle(110, "Bulb"), Mid, new Vector2(-370f, 14f), new Vector2(96f, 96f));
        tip.SetAlpha(0f);
        hud.TipLightOnImage = tip;
        hud.TipLabel = Text(tipPanel, "Tip", 56f, MenuLook.Ink, new Vector2(0.17f, 0.08f), new Vector2(0.96f, 0.92f), Vector2.Zero, Vector2.Zero,
            bold: false, alignment: TextAnchor.MiddleLeft, wrap: false);
        // The text may shrink from 56 to 36 to fit its box. Wrapping is switched on here, after
        // the helper was told not to wrap, so a long tip breaks into lines and shrinks instead of
        // running out at the side.
        hud.TipLabel.FontSizeMin = 36f;
        hud.TipLabel.FontSizeMax = 56f;
        hud.TipLabel.EnableAutoSizing = true;
        hud.TipLabel.WordWrapping = true;

        var rewind = Stretched(window, "Rewind");
        hud.RewindCanvas = Group(rewind, 0f);
        var flipbook = rewind.GameObject.AddComponent<RewindController>();
        // Both images start without a sprite; the frames added below are what the flipbook has to
        // show on them. They are faint, 0.25 and 0.15, and lie under a group at alpha 0.
        flipbook.Sprite = Image(rewind, "Frame", Color.White.WithAlpha(0.25f), null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        flipbook.OffsetSprite = Image(rewind, "OffsetFrame", Color.White.WithAlpha(0.15f), null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < 12; i++) flipbook.Frames.Add(new Sprite("Rewind" + i, SpriteShape.Ring, new Vector2(400, 400), 0f, 20 + 10 * i));
        flipbook.Playing = true;
        // The flipbook is marked as playing but the component is held disabled, so it rests until
        // it is enabled. The group's alpha has to be raised as well for it to be seen.
        flipbook.Enabled = false;
        hud.RewindController = flipbook;

        var sparkles = Rect(window, "SkipParticles", new Vector2(0.5f, 0.76f), new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(760f, 80f));
        // Five stars in a zigzag: x goes from -300 to 300 in steps of 150, and y is -12 for even
        // and 12 for odd i. The holder has the slider's anchor, so they lie along the progress
        // bar.
        for (var i = 0; i < 5; i++)
            Image(sparkles, "Spark" + i, HUDLook.Star, Sprite.Star(40, "Spark"), Mid, new Vector2(-300f + 150f * i, (i % 2) * 24f - 12f), new Vector2(34f, 34f));
        sparkles.GameObject.SetActive(false);
        hud.SkipProgressParticles = sparkles.GameObject;
    }

    /// <summary>
    /// Makes one captioned limit, anchored at a single point of the limits area, and returns it
    /// inactive with its value label, so the caller can store both. The time-only and moves rows
    /// use the centre and therefore can't be shown together; the time-and-lives row stands at a
    /// quarter of the width.
    /// </summary>
    static (GameObject Row, Label Value) LimitRow(RectTransform parent, string name, Vector2 anchor, string term)
    {
        var row = Rect(parent, name, anchor, anchor, Vector2.Zero, new Vector2(360f, 150f));
        Term(row, "Caption", term, 40f, MenuLook.Shade, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(340f, 50f), wrap: false);
        var value = Text(row, "Value", 82f, MenuLook.Ink, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(300f, 96f), wrap: false);
        value.Text = "00";
        row.GameObject.SetActive(false);
        return (row.GameObject, value);
    }

    static void BuildBadgeAndFeedback(HUDPanel hud, RectTransform root)
    {
        var badge = Rect(root, "ObjectiveCompleted", Mid, Mid, new Vector2(0f, 240f), new Vector2(700f, 520f));
        hud.ObjectiveCompletedCanvasGroup = Group(badge);
        // The badge's contents sit in an inner rectangle of the same size, so they can be moved or
        // scaled as a block while the badge itself only carries the fade and the active flag.
        var centred = Rect(badge, "Centred", Mid, Mid, Vector2.Zero, new Vector2(700f, 520f));
        hud.ObjectiveCompleteCenteredElements = centred;
        Image(centred, "Burst", HUDLook.Star, new Sprite("Burst", SpriteShape.Star, new Vector2(400, 400)), Mid, new Vector2(0f, 40f), new Vector2(420f, 420f));
        Image(centred, "Check", Color.White, Sprite.Circle(200, "Check"), Mid, new Vector2(0f, 40f), new Vector2(170f, 170f));
        Image(centred, "CheckMark", HUDLook.Positive, new Sprite("Mark", SpriteShape.Diamond, new Vector2(100, 100)), Mid, new Vector2(0f, 40f), new Vector2(90f, 110f));
        var stars = Rect(centred, "Stars", Mid, Mid, new Vector2(0f, -190f), new Vector2(520f, 160f));
        for (var i = 0; i < 3; i++)
        {
            // Gives (-170, 0), (0, 24) and (170, 0), so the middle star stands a little higher.
            // The spark holder adds the star row's own position to it: for the first star (0,
            // -190) + (-170, 0) = (-170, -190), the same point measured from the badge's centre.
            var at = new Vector2((i - 1) * 170f, i == 1 ? 24f : 0f);
            var star = Image(stars, "Star" + (i + 1), HUDLook.Star, Sprite.Star(140, "BadgeStar"), Mid, at, new Vector2(150f, 150f));
            star.Transform.LocalScale = Vector3.Zero;
            // Beside the holder, not under the star: the star grows from nothing as its sparks fly, and the holder's
            // children are the stars alone.
            hud.StarParticles.Add(ScreenParticles.Create(Rect(centred, "StarSparks" + (i + 1), Mid, Mid, stars.AnchoredPosition + at, Vector2.Zero),
                "StarParticles", ScreenEffects.StarBurst, 2));
        }
        hud.StarHolder = stars;
        hud.ObjectiveCompleteGlitter = ScreenParticles.Create(Rect(centred, "Glitter", Mid, Mid, new Vector2(0f, 40f), Vector2.Zero), "Glitter", ScreenEffects.Glitter);
        badge.GameObject.SetActive(false);

        // Uses the same filler as StarTallyTemplate, so the HUD's tally can't differ from that of
        // the other screens. The cast below works because the filler has put a RectTransform on
        // the object. Place then anchors the tally to the upper left, and alpha 0 keeps it unseen.
        var tally = FillStarTally(new GameObject("StarTally", root));
        ((RectTransform)tally.Transform).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(170f, -380f), new Vector2(260f, 90f));
        tally.CanvasGroup!.Alpha = 0f;
        hud.StarTally = tally;

        var feedback = Rect(root, "StageFeedback", new Vector2(0.05f, 0.6f), new Vector2(0.95f, 0.68f), Vector2.Zero, Vector2.Zero);
        hud.StageFeedbackShadowLabel = Text(feedback, "Shadow", 72f, MenuLook.Ink.WithAlpha(0.7f), Vector2.Zero, Vector2.One, new Vector2(0f, -6f), Vector2.Zero, wrap: false);
        hud.StageFeedbackBGLabel = Text(feedback, "Back", 72f, MenuLook.Orange, Vector2.Zero, Vector2.One, new Vector2(0f, -3f), Vector2.Zero, wrap: false);
        hud.StageFeedbackLabel = Text(feedback, "Front", 72f, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, wrap: false);
        // A long line shrinks to the screen instead of running off both edges.
        foreach (var layer in new[] { hud.StageFeedbackShadowLabel, hud.StageFeedbackBGLabel, hud.StageFeedbackLabel })
        {
            // The three layers get the same range on purpose: with equal text and equal boxes they
            // shrink to the same size. With different limits the shadow and the edge would no
            // longer sit behind the front text.
            layer.FontSizeMin = 40f;
            layer.FontSizeMax = 72f;
            layer.EnableAutoSizing = true;
        }
        feedback.GameObject.SetActive(false);
        hud.StageFeedbackLabelsRoot = feedback.GameObject;
    }

    static void BuildResultBoard(HUDPanel hud, RectTransform root)
    {
        // Solid black under a group at alpha 0, so the group's alpha is the strength of the dim.
        // Raycasts are off until the dim is wanted, or the unseen image would catch taps meant for
        // the game.
        var gift = Image(root, "GiftBackground", Color.Black, null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        hud.GiftBackground = Group(gift, 0f);
        hud.GiftBackground.BlocksRaycasts = false;
        // The dimmed screen says what it waits for; beside the dim, not in it, so it is not dimmed too. It stands below
        // the gift as it comes close, on a dark backing, as the rooftop behind is light.
        var prompt = Rect(root, "GiftTapPrompt", new Vector2(0.05f, 0.09f), new Vector2(0.95f, 0.16f), Vector2.Zero, Vector2.Zero);
        hud.GiftTapPromptGroup = Group(prompt, 0f);
        Image(prompt, "Backing", MenuLook.Night.WithAlpha(0.85f), Panel("GiftTapPromptBacking"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
            ImageType.Sliced);
        hud.GiftTapPrompt = Term(prompt, "Text", ScriptTerms.GamePanel.TapGiftToOpen, 64f, Color.White, new Vector2(0.04f, 0f), new Vector2(0.96f, 1f),
            Vector2.Zero, Vector2.Zero, wrap: false);
        hud.GiftTapPrompt.FontSizeMin = 40f;
        hud.GiftTapPrompt.FontSizeMax = 64f;
        hud.GiftTapPrompt.EnableAutoSizing = true;
        // Anchored to the top edge with the pivot on the board's lower edge, so it waits just
        // above the safe area and has to be moved down to be seen. It needs no alpha or active
        // flag for that.
        var board = Rect(root, "ResultBoard", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(15f, 0f), new Vector2(960f, 900f), new Vector2(0.5f, 0f));
        Image(board, "Paper", MenuLook.Paper, Panel("BoardPaper"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        hud.StageCompletedFeedback = board;
        hud.StageCompletedFeedbackHeadLabel = Text(board, "Head", 64f, MenuLook.Orange, new Vector2(0.05f, 0.82f), new Vector2(0.95f, 0.96f), Vector2.Zero, Vector2.Zero, wrap: false);
        hud.StageCompletedFeedbackTotalScoreLabel = Text(board, "Total", 72f, MenuLook.Ink, new Vector2(0.05f, 0.04f), new Vector2(0.95f, 0.18f), Vector2.Zero, Vector2.Zero, wrap: false);
        (hud.FloorReachedCaptionLabel, hud.FloorReachedValueLabel) = BoardRow(board, "FloorReached", 0);
        (hud.DeliveredCaptionLabel, hud.DeliveredValueLabel) = BoardRow(board, "Delivered", 1);
        (hud.SkillBonusCaptionLabel, hud.SkillBonusValueLabel) = BoardRow(board, "SkillBonus", 2);
        (hud.SurvivorsCaptionLabel, hud.SurvivorsValueLabel) = BoardRow(board, "Survivors", 3);
        // Built after the board, so the summary and its dim cover it when shown.
        BuildSummaryOverlay(hud, root);
    }

    // One of the board's four rows under its head: the caption on the left, the counted value on the right.
    static (Label Caption, Label Value) BoardRow(RectTransform board, string name, int index)
    {
        // Rows step down by 0.155 and are 0.14 high, which leaves gaps of 0.015. Index 0 covers
        // 0.66 to 0.80, just under the head at 0.82, and index 3 covers 0.195 to 0.335, just above
        // the total, which ends at 0.18. An index of 4 would run into the total.
        var top = 0.8f - index * 0.155f;
        var row = Rect(board, name, new Vector2(0.06f, top - 0.14f), new Vector2(0.94f, top), Vector2.Zero, Vector2.Zero);
        var caption = Text(row, "Caption", 46f, MenuLook.Shade, Vector2.Zero, new Vector2(0.68f, 1f), Vector2.Zero, Vector2.Zero, alignment: TextAnchor.MiddleLeft, wrap: false);
        var value = Text(row, "Value", 56f, MenuLook.Ink, new Vector2(0.68f, 0f), Vector2.One, Vector2.Zero, Vector2.Zero, alignment: TextAnchor.MiddleRight, wrap: false);
        return (caption, value);
    }

    static void BuildGameOver(HUDPanel hud, RectTransform root)
    {
        var banner = Rect(root, "GameOver", Mid, Mid, new Vector2(0f, -20f), new Vector2(700f, 360f));
        // The banner starts enlarged, so the 160 unit picture shows at 392 until the scale is
        // brought down. The revive box is a sibling and not a child, so this scale doesn't touch
        // it.
        banner.LocalScale = new Vector3(2.45f, 2.45f, 1f);
        hud.GameOverTransform = banner;
        // One picture per way to lose, made up front so that a single image can be given the right
        // one later. The image starts with the heart, so a banner shown for another reason needs
        // its sprite changed first.
        hud.OutOfLivesSprite = Sprite.Heart(300, "OutOfLives");
        hud.OutOfTimeSprite = Sprite.Ring(300, 60, "OutOfTime");
        hud.OutOfMovesSprite = new Sprite("OutOfMoves", SpriteShape.Diamond, new Vector2(300, 300));
        hud.HealthDepletedSprite = new Sprite("HealthDepleted", SpriteShape.Cross, new Vector2(300, 300));
        var image = Image(banner, "Banner", HUDLook.OutOfLives, hud.OutOfLivesSprite, Mid, Vector2.Zero, new Vector2(160f, 160f));
        // A group on the picture alone, so it can be faded without the clock and moves labels,
        // which are its siblings.
        image.GameObject.AddComponent<CanvasGroup>();
        hud.GameOverImage = image;
        hud.GameOverClockLabel = Text(banner, "Clock", 44f, Color.White, Mid, new Vector2(0f, -110f), new Vector2(300f, 60f), wrap: false);
        hud.GameOverClockLabel.Text = "00";
        // Shares the clock label's exact place. The clock starts as "00" and this label isn't
        // given a text here, so whoever shows the banner has to see that only one of the two is
        // filled.
        hud.GameOverMovesLabel = Text(banner, "Moves", 44f, Color.White, Mid, new Vector2(0f, -110f), new Vector2(300f, 60f), wrap: false);
        banner.GameObject.SetActive(false);

        var box = Rect(root, "ReviveBox", Mid, Mid, new Vector2(0f, -380f), new Vector2(560f, 320f));
        hud.ReplayContainer = Group(box, 0f);
        Image(box, "Paper", MenuLook.Paper, Panel("RevivePaper"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        hud.ReplayCount = Text(box, "Countdown", 80f, MenuLook.Orange, Mid, new Vector2(0f, 90f), new Vector2(200f, 100f), wrap: false);
        // There is no term, as the caption is a price and not a translated word; the caption
        // handed back is stored as the cost text.
        var replay = Button(box, "ReviveButton", null, MenuLook.Green, Mid, Vector2.Zero, new Vector2(420f, 130f), out var cost);
        replay.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        hud.ReplayButton = replay;
        hud.ReplayCostText = cost;
        BuildReviveIcons(hud, box);
        box.GameObject.SetActive(false);
    }

    static void BuildResumeCounter(HUDPanel hud, RectTransform root)
    {
        // The disc and the number are separate siblings on the same centre, with the disc created
        // first so that it lies behind. Both stay active at alpha 0 and have to be faded together.
        var background = Image(root, "CounterBackground", HUDLook.Panel, Sprite.Circle(300, "Counter"), Mid, new Vector2(0f, 100f), new Vector2(300f, 300f));
        background.SetAlpha(0f);
        hud.CounterBackground = background;
        var counter = Text(root, "Counter", 200f, Color.White, Mid, new Vector2(0f, 100f), new Vector2(300f, 300f), wrap: false);
        counter.SetAlpha(0f);
        hud.CounterLabel = counter;
    }

    // ---- the HUD's own templates ----

    static readonly (string Type, float Size)[] CounterWidths =
    [
        (PassengerType.Normal, 150f),
        (PassengerType.Heavy, 170f),
        (PassengerType.Large, 190f),
        (PassengerType.Confused, 150f),
        ("Dog", 150f),
    ];

    /// <summary>One requirement counter of the top bar: the colour's picture with its shape mark, and the count.</summary>
    public static readonly Template CounterTemplate = new("UIPassenger", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(150f, 130f);
        var counter = go.AddComponent<UIPassenger>();
        // The LayoutElement fixes the height at 130, as minimum and as preferred. No width is set
        // on it here; widths go into the setups below, and the 150 on the rectangle is only a
        // starting size.
        counter.Layout = go.AddComponent<LayoutElement>();
        counter.Layout.MinHeight = 130f;
        counter.Layout.PreferredHeight = 130f;
        foreach (var (type, size) in CounterWidths) counter.PassengerSetups.Add(new UIPassengerSetup(type, size));
        // The layout group places the root, so the visible parts hang on this inner rectangle,
        // which can be shifted without the group pulling it back.
        var offset = Rect(go.Transform, "Offset", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        counter.Offset = offset;
        counter.TypeImage = Image(offset, "Picture", Color.White, HUDLook.PassengerBody, new Vector2(0.32f, 0.5f), new Vector2(0.32f, 0.5f), Vector2.Zero, new Vector2(80f, 104f), ImageType.Simple);
        counter.MarkImage = Image(counter.TypeImage.Transform, "Mark", Color.White, null, Mid, new Vector2(0f, 6f), new Vector2(44f, 44f));
        counter.CountLabel = Text(offset, "Count", 64f, Color.White, new Vector2(0.78f, 0.5f), new Vector2(0.78f, 0.5f), Vector2.Zero, new Vector2(90f, 90f), wrap: false);
        // The tick has the count's anchor and is created after it, so it would cover the number.
        // The two are meant to take turns, and the tick starts inactive.
        var tick = Image(offset, "Tick", HUDLook.Positive, Sprite.Circle(60, "Done"), new Vector2(0.78f, 0.5f), new Vector2(0.78f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        tick.GameObject.SetActive(false);
        counter.ToggleImage = tick;
    });

    /// <summary>The star total with its icon; the HUD and the end-of-run screens place one.</summary>
    public static readonly Template StarTallyTemplate = new("StarTally", go => FillStarTally(go));

    /// <summary>
    /// Shared by the template and by the HUD's own tally. It expects an object without a
    /// RectTransform and adds one first, since the children are laid out inside it. It returns the
    /// component so that the HUD can place and store it; the template has no use for the result.
    /// </summary>
    static StarTally FillStarTally(GameObject go)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(260f, 90f);
        var tally = go.AddComponent<StarTally>();
        tally.CanvasGroup = Group(tally);
        tally.StarIcon = Image(rect, "Star", HUDLook.Star, Sprite.Star(80, "TallyStar"), Mid, new Vector2(-80f, 0f), new Vector2(80f, 80f)).Transform;
        tally.Label = Text(rect, "Stars", 56f, Color.White, Mid, Mid, new Vector2(40f, 0f), new Vector2(170f, 80f), alignment: TextAnchor.MiddleLeft, wrap: false);
        tally.Color = HUDLook.Star;
        return tally;
    }

    /// <summary>One heart of the top bar.</summary>
    public static readonly Template HeartTemplate = new("life", go => BuildHeart(go, 64f));

    /// <summary>
    /// Has the same object name as HeartTemplate, "life", but builds at 90 instead of 64. The name
    /// therefore doesn't tell the two apart; the field that holds the template does.
    /// </summary>
    static readonly Template WindowHeartTemplate = new("life", go => BuildHeart(go, 90f));

    /// <summary>
    /// Stacks a full heart over an empty one, so lowering the fill uncovers the empty heart behind
    /// it. The fill is inset by 6% of the size, 3.84 units at 64 and 5.4 at 90, which leaves a rim
    /// in proportion. Neither picture takes raycasts.
    /// </summary>
    static void BuildHeart(GameObject go, float size)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(size, size);
        var life = go.AddComponent<UILife>();
        var back = UIFactory.CreateImage(go.Transform, "Empty", HUDLook.HeartEmpty, Sprite.Heart(64, "HeartEmpty"));
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        var fill = UIFactory.CreateImage(go.Transform, "Fill", HUDLook.Heart, Sprite.Heart(64, "Heart"));
        fill.RectTransform.Stretch(size * 0.06f);
        fill.RaycastTarget = false;
        life.FillImage = fill;
        life.PickupTarget = fill.Transform;
    }

    /// <summary>One requirement slot of the objective window: a reel strip behind the landed picture, and the count.</summary>
    public static readonly Template SlotTemplate = new("Passenger", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(180f, 250f);
        var slot = go.AddComponent<LevelInfoPassengerSlot>();
        Image(go.Transform, "Frame", new Color(0.86f, 0.87f, 0.92f), Panel("SlotFrame"), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        var window = Rect(go.Transform, "Reel", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, -16f));
        // Clips the reel to the slot's window, so the strip can travel through it unseen above and
        // below. Whatever must show outside the slot has to be parented elsewhere, as the count
        // is.
        window.GameObject.AddComponent<RectMask2D>();
        // The strip is 480 high and centred at y 450, so it spans 210 to 690. The window reaches
        // only about 117 above its centre, so the strip starts wholly outside the mask, and its
        // group starts at alpha 0 as well.
        var strip = Rect(window, "Strip", Mid, Mid, new Vector2(0f, 450f), new Vector2(160f, 480f));
        slot.BlurredRect = strip;
        slot.BlurredCanvas = Group(strip, 0f);
        slot.FinalBlurredImageTop = Image(strip, "BlurTop", Color.White, HUDLook.PassengerBlur, Mid, new Vector2(0f, 120f), new Vector2(100f, 200f), ImageType.Simple);
        slot.FinalBlurredImageBottom = Image(strip, "BlurBottom", Color.White, HUDLook.PassengerBlur, Mid, new Vector2(0f, -120f), new Vector2(100f, 200f), ImageType.Simple);
        var picture = Image(window, "Picture", Color.White, HUDLook.PassengerBody, Mid, new Vector2(0f, 16f), new Vector2(110f, 143f), ImageType.Simple);
        // The landed picture is already in its final place and only transparent, so ending the
        // spin means fading it in, not moving it there.
        picture.SetAlpha(0f);
        slot.FinalImage = picture;
        slot.FinalMarkImage = Image(picture.Transform, "Mark", Color.White, null, Mid, new Vector2(0f, 8f), new Vector2(60f, 60f));
        // Added last inside the window, so the soft paper-coloured edge lies over both the strip
        // and the landed picture.
        slot.EdgeSoftner = Image(window, "Edges", MenuLook.Paper.WithAlpha(0.8f), Sprite.Frame(160, 230, 26, "SlotEdges"), Vector2.Zero, Vector2.One,
            Vector2.Zero, Vector2.Zero, ImageType.Sliced);
        // Parented to the slot's root, because it hangs over the lower edge, from about y -70 to
        // 2, and the mask would cut it off. It waits at zero scale.
        var count = Text(go.Transform, "Count", 64f, MenuLook.Ink, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -34f), new Vector2(120f, 72f), wrap: false);
        count.Transform.LocalScale = Vector3.Zero;
        slot.CountLabel = count;
    });

    /// <summary>The freeze power-up's button: face, icon, usages badge, the time-left ring and the tooltip.</summary>
    public static readonly Template PowerUpButtonTemplate = new(PowerUpButtonFreeze, go =>
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(180f, 180f);
        var button = go.AddComponent<PowerUpButton>();
        // The face, and not the root, takes the taps and carries the Button. The icon is its child
        // and starts without a sprite, which has to be set before the button says anything.
        var face = Image(go.Transform, "Face", HUDLook.Ice, Sprite.Circle(180, "PowerUpFace"), Mid, Vector2.Zero, new Vector2(170f, 170f), raycast: true);
        button.Image = face;
        button.Button = face.GameObject.AddComponent<Button>();
        button.Button.TargetGraphic = face;
        button.Icon = Image(face.Transform, "Icon", Color.White, null, Mid, Vector2.Zero, new Vector2(96f, 96f));
        var ring = Image(go.Transform, "TimeLeft", Color.White, Sprite.Ring(190, 16, "TimeLeft"), Mid, Vector2.Zero, new Vector2(188f, 188f));
        // Radial filling only works with the filled type, so both are set together. The ring is
        // drawn after the face and is slightly larger, 188 against 170, so it runs around the rim;
        // it stays transparent until there is time to show.
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.SetAlpha(0f);
        button.TimeLeftCircle = ring;
        var badge = Image(go.Transform, "Badge", MenuLook.Orange, Sprite.Circle(70, "Badge"), Mid, new Vector2(60f, 60f), new Vector2(66f, 66f));
        button.BadgeImage = badge;
        // The count sits on its badge: hiding the badge for a power-up not owned hides its dash too.
        button.CountLabel = Text(badge.Transform, "Count", 44f, Color.White, Mid, Vector2.Zero, new Vector2(66f, 66f), wrap: false);
        // Anchored to the button's upper edge: centred 130 above it and 170 high, the tip starts
        // 45 units clear of the button. It is a button itself, so a tap on it can be handled.
        var tip = Image(go.Transform, "ToolTip", MenuLook.Paper, Panel("ToolTip"), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 130f),
            new Vector2(520f, 170f), ImageType.Sliced, raycast: true);
        button.ToolTip = tip;
        button.ToolTipButton = tip.GameObject.AddComponent<Button>();
        button.ToolTipButton.TargetGraphic = tip;
        var tipText = MenuLook.Text(tip.Transform, "Text", 38f, MenuLook.Ink);
        tipText.RectTransform.Stretch(18f);
        button.ToolTipLabel = tipText;
        // Hidden by scale and by the active flag, so a tip that is only activated still can't be
        // seen; its scale has to grow from zero too.
        tip.Transform.LocalScale = Vector3.Zero;
        tip.GameObject.SetActive(false);
    });

    /// <summary>
    /// Fills a bare object with a triangular sign and a mark on it. Both ignore raycasts, so a
    /// warning never blocks a touch on what lies beneath. The degrees are counter-clockwise and
    /// turned into radians below: 90 becomes pi / 2. Only the mark turns; the sign stays upright.
    /// </summary>
    static void BuildWarning(GameObject go, SpriteShape shape, float degrees)
    {
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(140f, 140f);
        var back = UIFactory.CreateImage(go.Transform, "Sign", new Color(1f, 0.82f, 0.2f), new Sprite("WarningSign", SpriteShape.Triangle, new Vector2(140, 140)));
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        var mark = UIFactory.CreateImage(go.Transform, "Mark", MenuLook.Ink, new Sprite("WarningMark", shape, new Vector2(60, 60)));
        // The mark sits 14 below the centre, where the triangle is wide enough to hold it.
        mark.RectTransform.PlaceCentered(new Vector2(0f, -14f), new Vector2(54f, 60f));
        mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        mark.RaycastTarget = false;
    }
}
