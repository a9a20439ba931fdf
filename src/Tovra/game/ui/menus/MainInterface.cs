using System.Numerics;
using Engine;
using Engine.UI;
using Varn.UI;

namespace Tovra.UI;

/// <summary>
/// Builds the interface of the scene "Main": the screens' canvas with its input gate, the white start overlay, the
/// loader backdrop that also carries the save-error message, the black fader, and the screen manager wired to them.
/// </summary>
public static class MainInterface
{
    public static TovraScreenManager Build(Action<TovraScreenManager>? configure = null)
    {
        var host = Engine.Hosting.EngineHost.RequireCurrent();
        ScreenTemplates.Register(host.Resources);

        var canvas = UIFactory.CreateScreenCanvas("Screens");
        var screens = canvas.GameObject.AddComponent<CanvasGroup>();

        var overlay = UIFactory.CreateImage(canvas.Transform, "WhiteOnStartOverlay", Color.White);
        overlay.RectTransform.Stretch();

        // The backdrop has a canvas of its own so that its raycaster can let the error message take the pointer.
        var backdrop = UIFactory.CreateImage(canvas.Transform, "LoaderBackground", Color.Black.WithAlpha(0f));
        backdrop.RectTransform.Stretch();
        backdrop.GameObject.AddComponent<Canvas>();
        var errorRaycaster = backdrop.GameObject.AddComponent<GraphicRaycaster>();
        var spinner = UIFactory.CreateImage(backdrop.Transform, "Spinner", MenuLook.Yellow.WithAlpha(0f), Sprite.Ring(160, 26), ImageType.Filled);
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.75f;
        spinner.RectTransform.PlaceCentered(Vector2.Zero, new Vector2(160f, 160f));
        spinner.GameObject.AddComponent<Spin>();
        var errorLabel = MenuLook.Text(backdrop.Transform, "ErrorMessage", 46f, Color.White);
        errorLabel.RectTransform.Place(new Vector2(0.08f, 0.35f), new Vector2(0.92f, 0.8f), Vector2.Zero, Vector2.Zero);
        var close = MenuLook.Button(errorLabel.Transform, "CloseErrorMessage", ScriptTerms.Popups.IAPSuccessButton, MenuLook.Orange, out _);
        close.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -120f), new Vector2(360f, 130f));

        var gifts = VisualGiftHandler.Create(canvas.Transform);

        var faderImage = UIFactory.CreateImage(canvas.Transform, "Fader", Color.Black);
        faderImage.RectTransform.Stretch();
        var fader = faderImage.GameObject.AddComponent<CanvasGroup>();
        // Messages show on the fader and fade with it.
        var status = MenuLook.Text(faderImage.Transform, "StatusLabel", 56f, Color.White);
        status.RectTransform.Place(new Vector2(0.08f, 0.4f), new Vector2(0.92f, 0.6f), Vector2.Zero, Vector2.Zero);
        // A message naming a file shrinks to keep the name whole.
        status.FontSizeMax = status.FontSize;
        status.FontSizeMin = 30f;
        status.EnableAutoSizing = true;

        GiftTemplates.Register(host);
        var placement = new GameObject("LiftPlacement").Transform;
        var lifts = new GameObject("Lifts").AddComponent<LiftScroller>();

        // Inactive while wired, so its creation hook sees the scene's references.
        var holder = new GameObject("ScreenManager");
        holder.SetActive(false);
        var manager = holder.AddComponent<TovraScreenManager>();
        manager.Canvas = canvas;
        manager.CanvasScaler = canvas.GetComponent<CanvasScaler>();
        manager.CanvasGroup = screens;
        manager.Fader = fader;
        // The white overlay covers the start; a fade from black would flash between the splash and the overlay.
        manager.UseFadeInOnStart = false;
        manager.WhiteOnStartOverlay = overlay;
        manager.LoaderBackgroundImage = backdrop;
        manager.LoaderBackgroundSpinner = spinner;
        manager.ErrorMessageLabel = errorLabel;
        manager.CloseErrorMessageButton = close;
        manager.ErrorRayCaster = errorRaycaster;
        manager.PlacementDummy = placement;
        manager.LiftScroller = lifts;
        manager.VisualGiftHandler = gifts;
        manager.StatusLabel = status;
        manager.Orientation = DeviceOrientation.Portrait;
        configure?.Invoke(manager);
        holder.SetActive(true);
        return manager;
    }
}

/// <summary>Turns a spinner round, a full turn a second.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = -360f;

    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * MathF.PI / 180f * Time.RealDeltaTime);
}
