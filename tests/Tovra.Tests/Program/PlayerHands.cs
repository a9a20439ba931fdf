using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Tovra.Tests.Program;

/// <summary>
/// Presses buttons as a player with a mouse would: only once the button is shown, fully faded in and the topmost
/// thing under the pointer, and then by pointer input at its centre on the screen.
/// </summary>
static class PlayerHands
{
    static bool Shown(Selectable? button) =>
        EngineObject.IsAlive(button) && button.GameObject.ActiveInHierarchy && button.IsInteractable() &&
        CanvasGroup.AllowsRaycasts(button.Transform) && CanvasGroup.EffectiveAlpha(button.Transform) > 0.99f &&
        ScaleOnCanvas(button) > 0.8f;

    // A button whose parent still pops in is too small to aim at yet.
    static float ScaleOnCanvas(Selectable button) =>
        button.Transform.LossyScale.X / (button.RectTransform.Canvas?.RootCanvas.Transform.LossyScale.X ?? 1f);

    /// <summary>
    /// What a press where the button stands now would reach, as the event system finds it: the place is read
    /// before the canvases are brought up to date, as a player aims at what the last frame showed.
    /// </summary>
    static Graphic? UnderPointer(EngineHost host, Selectable button)
    {
        var at = button.RectTransform.GetScreenBounds().Center;
        var ui = UISystem.For(host);
        ui.ForceUpdateCanvases();
        return ui.Raycast(at);
    }

    /// <summary>The button is shown and nothing (an overlay still fading, a popup) lies over its centre.</summary>
    public static bool Tappable(EngineHost host, Selectable? button) =>
        Shown(button) && UnderPointer(host, button!) is { } hit && hit.Transform.IsChildOf(button!.Transform);

    public static void Tap(HeadlessHost host, Selectable button) => host.Tap(button.RectTransform.GetScreenBounds().Center);

    /// <summary>Waits until a player could press the button and it has stood still for a moment to look at, then presses it.</summary>
    public static void TapWhenShown(HeadlessHost host, Func<Selectable?> button, string what, int maxFrames = 900)
    {
        var steady = 0;
        Assert.True(host.RunUntil(() => (steady = Tappable(host, button()) ? steady + 1 : 0) > 20, maxFrames),
            what + " never came up: " + Describe(host, button()));
        Tap(host, button()!);
        host.RunFrames(2);
    }

    static string Describe(EngineHost host, Selectable? b) => b == null || !EngineObject.IsAlive(b) ? "none"
        : $"active {b.GameObject.ActiveInHierarchy} interactable {b.IsInteractable()} raycasts {CanvasGroup.AllowsRaycasts(b.Transform)} " +
          $"alpha {CanvasGroup.EffectiveAlpha(b.Transform)} scale {ScaleOnCanvas(b)} under the pointer {Path(UnderPointer(host, b))}";

    static string Path(Graphic? hit)
    {
        if (hit == null) return "nothing";
        var names = new List<string>();
        for (var t = hit.Transform; t != null; t = t.Parent) names.Add(t.Name);
        return string.Join(" in ", names);
    }
}
