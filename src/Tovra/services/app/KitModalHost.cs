using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tovra.UI;
using Varn;
using Varn.UI;

namespace Tovra.Services;

/// <summary>
/// Where the desktop stand-ins of the phone kits ask a person: one dialog at a time on a canvas above every screen
/// and popup, answered by one of its buttons; Escape cancels. Each dialog calls its answer exactly once: with the
/// index of the button pressed, or -1 when cancelled (Escape, a newer dialog, or the host going away).
/// </summary>
public sealed class KitModalHost : VarnBase
{
    public const int Cancelled = -1;
    public const int SortingOrder = 30000;

    Canvas? _canvas;
    Label? _title;
    Label? _text;
    RectTransform? _buttonRow;
    readonly List<Button> _buttons = new();
    readonly List<string> _captions = new();
    Action<int>? _answer;
    Action? _backKeyStep;

    /// <summary>The host's modal host, made (and kept across scene loads) on first use.</summary>
    public static KitModalHost For(EngineHost host)
    {
        if (host.TryGetService<Holder>()?.Modal is { } kept && EngineObject.IsAlive(kept)) return kept;
        var go = new GameObject("KitModalHost");
        EngineObject.DontDestroyOnLoad(go);
        var modal = go.AddComponent<KitModalHost>();
        host.SetService(new Holder(modal));
        return modal;
    }

    sealed record Holder(KitModalHost Modal);

    public bool IsShowing => _answer != null;
    public string Title => _title?.Text ?? "";
    public string Text => _text?.Text ?? "";
    public IReadOnlyList<string> Buttons => _captions;

    protected override void Awake()
    {
        base.Awake();
        _canvas = UIFactory.CreateScreenCanvas("KitModalCanvas", SortingOrder, Transform);
        _canvas.SortingLayerName = MenuLook.EffectsLayer;
        var dim = UIFactory.CreateImage(_canvas.Transform, "Dim", Color.Black.WithAlpha(0.6f));
        dim.RectTransform.Stretch();
        var panel = UIFactory.CreateImage(dim.Transform, "Panel", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 40), ImageType.Sliced);
        panel.RectTransform.Place(new Vector2(0.06f, 0.36f), new Vector2(0.94f, 0.64f), Vector2.Zero, Vector2.Zero);
        _title = MenuLook.Text(panel.Transform, "Title", 56f, MenuLook.Ink);
        _title.Bold = true;
        _title.RectTransform.Place(new Vector2(0.05f, 0.72f), new Vector2(0.95f, 0.95f), Vector2.Zero, Vector2.Zero);
        _text = MenuLook.Text(panel.Transform, "Text", 40f, MenuLook.Shade);
        _text.RectTransform.Place(new Vector2(0.05f, 0.35f), new Vector2(0.95f, 0.72f), Vector2.Zero, Vector2.Zero);
        _buttonRow = UIFactory.CreateRect("Buttons", panel.Transform);
        _buttonRow.Place(new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.3f), Vector2.Zero, Vector2.Zero);
        _canvas.GameObject.SetActive(false);
        // Before any behaviour's Update, so the press never reaches the screens and popups underneath.
        _backKeyStep = TakeBackKey;
        Host.AddFrameStep(FrameSlot.Input, _backKeyStep);
    }

    protected override void OnDestroy()
    {
        if (_backKeyStep != null) Host.RemoveFrameStep(FrameSlot.Input, _backKeyStep);
        Finish(Cancelled);
        base.OnDestroy();
    }

    /// <summary>Shows a dialog; an open one is cancelled first.</summary>
    public void Show(string title, string text, IReadOnlyList<string> buttons, Action<int> answer)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        ArgumentNullException.ThrowIfNull(answer);
        Finish(Cancelled);
        _canvas!.GameObject.SetActive(true);
        _title!.Text = title;
        _text!.Text = text;
        foreach (var b in _buttons) Destroy(b.GameObject);
        _buttons.Clear();
        _captions.Clear();
        float width = 1f / Math.Max(1, buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            var button = MenuLook.Button(_buttonRow!, "Button" + i, null, i == buttons.Count - 1 ? MenuLook.Green : MenuLook.Orange, out var caption);
            caption.Text = buttons[i];
            button.RectTransform.Place(new Vector2(i * width + 0.02f, 0f), new Vector2((i + 1) * width - 0.02f, 1f), Vector2.Zero, Vector2.Zero);
            button.OnClick.AddListener(() => Press(index));
            _buttons.Add(button);
            _captions.Add(buttons[i]);
        }
        _answer = answer;
    }

    /// <summary>Presses the button with this caption; false when no dialog shows one.</summary>
    public bool Press(string caption)
    {
        int index = _captions.IndexOf(caption);
        if (!IsShowing || index < 0) return false;
        _buttons[index].OnClick.Invoke();
        return true;
    }

    public void Cancel() => Finish(Cancelled);

    void Press(int index) => Finish(index);

    void TakeBackKey()
    {
        if (!IsShowing || !Host.Input.BackPressed || BackKeyClaim.IsClaimed(Host)) return;
        BackKeyClaim.Claim(Host);
        Finish(Cancelled);
    }

    void Finish(int answer)
    {
        var callback = _answer;
        if (callback == null) return;
        _answer = null;
        if (EngineObject.IsAlive(_canvas)) _canvas.GameObject.SetActive(false);
        callback(answer);
    }
}
