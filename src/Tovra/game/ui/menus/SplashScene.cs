using System.Numerics;
using Engine;
using Engine.UI;
using Camera = Engine.Rendering.Camera;

namespace Tovra.UI;

/// <summary>
/// Builds the start scene "QMLogo": its camera and a canvas above the game's screens holding the logo, the backdrop
/// and the loading layer (tinted picture, spinner, hint box). The splash component is wired before it wakes.
/// </summary>
public static class SplashScene
{
    /// <summary>Above the game's screens, so the game scene loads unseen behind the splash.</summary>
    public const int SortingOrder = 50;

    public static QMLogoPanel Build()
    {
        var cameraObject = new GameObject("SplashCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = Color.White;
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);

        var canvas = UIFactory.CreateScreenCanvas("Splash", SortingOrder);
        // The splash only shows: faded out above the game's screens until its scene unloads, it must not take their taps.
        canvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var root = canvas.RectTransform;
        // White like the game's start overlay, so the hand-over to the game scene shows no seam.
        var background = UIFactory.CreateImage(root, "Background", Color.White);
        background.RectTransform.Stretch();
        background.GameObject.AddComponent<CanvasGroup>();
        // The floors of a shaft along both edges, one passenger colour each.
        Color[] floors = [MenuLook.Blue, MenuLook.Green, MenuLook.Yellow, MenuLook.Orange, MenuLook.Purple];
        for (int i = 0; i < 8; i++)
        {
            var y = 150f + i * 230f;
            UIFactory.CreateImage(background.Transform, "Floor", floors[i % floors.Length])
                .RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(60f, y), new Vector2(120f, 22f));
            UIFactory.CreateImage(background.Transform, "Floor", floors[(i + 2) % floors.Length])
                .RectTransform.Place(Vector2.UnitX, Vector2.UnitX, new Vector2(-60f, y), new Vector2(120f, 22f));
        }

        var loading = UIFactory.CreateRect("Loading", root);
        loading.Stretch();
        var layer = loading.GameObject.AddComponent<CanvasGroup>();
        layer.Alpha = 0f;
        var glow = UIFactory.CreateImage(loading, "Colorized", Color.White, Sprite.Circle(400));
        glow.RectTransform.PlaceCentered(new Vector2(0f, 180f), new Vector2(940f, 940f));
        var picture = UIFactory.CreateImage(loading, "LoadingImage", Color.White);
        picture.RectTransform.PlaceCentered(new Vector2(0f, 180f), new Vector2(560f, 640f));
        picture.PreserveAspect = true;
        PictureLook.Wordmark(loading, new Vector2(0.5f, 0.5f), new Vector2(0f, 720f), 120f);
        var spinner = UIFactory.CreateImage(loading, "Spinner", Color.White, Sprite.Ring(150, 24), ImageType.Filled);
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.75f;
        spinner.RectTransform.PlaceCentered(new Vector2(0f, -360f), new Vector2(150f, 150f));
        spinner.GameObject.AddComponent<Spin>();
        var border = UIFactory.CreateImage(loading, "HintBorder", Color.White, Sprite.RoundedRectangle(200, 200, 48), ImageType.Sliced);
        border.RectTransform.Place(new Vector2(0.06f, 0.06f), new Vector2(0.94f, 0.24f), Vector2.Zero, Vector2.Zero);
        var box = UIFactory.CreateImage(border.Transform, "HintContainer", Color.White, Sprite.RoundedRectangle(200, 200, 40), ImageType.Sliced);
        box.RectTransform.Stretch(10f);
        var hint = MenuLook.Text(box.Transform, "Hint", 52f, Color.White);
        hint.RectTransform.Stretch(40f);

        // The splash card carries the game's wordmark.
        var logo = UIFactory.CreateImage(root, "Logo", MenuLook.Blue, Sprite.RoundedRectangle(200, 200, 60), ImageType.Sliced);
        logo.RectTransform.PlaceCentered(new Vector2(0f, 120f), new Vector2(860f, 520f));
        logo.GameObject.AddComponent<CanvasGroup>();
        PictureLook.Wordmark(logo.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), 190f);
        var logoIpad = UIFactory.CreateImage(root, "LogoIpad", MenuLook.Orange, Sprite.RoundedRectangle(200, 200, 60), ImageType.Sliced);
        logoIpad.RectTransform.PlaceCentered(new Vector2(0f, 120f), new Vector2(900f, 420f));

        var holder = new GameObject("QMLogoPanel");
        holder.SetActive(false);
        var panel = holder.AddComponent<QMLogoPanel>();
        panel.Logo = logo;
        panel.LogoIpad = logoIpad;
        panel.Background = background;
        panel.LoadingImage = picture;
        panel.ColorizedImage = glow;
        panel.LoadingCanvasGroup = layer;
        panel.QmCamera = camera;
        panel.LoadingSpinner = spinner;
        panel.HintText = hint;
        panel.HintContainer = box;
        panel.HintBorder = border;
        // Four lifts, each over a passenger colour.
        foreach (var (lift, colour) in new[] { ("1", MenuLook.Blue), ("16", MenuLook.Green), ("10", MenuLook.Orange), ("5", MenuLook.Purple) })
            panel.LoadingImages.Add(new LoadingImageSetup(PictureLook.Lift(holder, lift), colour));
        holder.SetActive(true);
        return panel;
    }
}
