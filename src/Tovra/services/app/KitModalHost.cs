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
    Image? _panel;
    RectTransform? _rowList;
    readonly List<LeaderboardItem> _rows = new();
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
    /// <summary>The rows of a board view, best first; empty for a plain dialog.</summary>
    public IReadOnlyList<LeaderboardItem> Rows => _rows;
    /// <summary>The board view's row of the local player, when the board holds one.</summary>
    public LeaderboardItem? MarkedRow { get; private set; }

    /// <summary>The showing dialog's button with this caption.</summary>
    public Button? ButtonFor(string caption)
    {
        int index = _captions.IndexOf(caption);
        return IsShowing && index >= 0 ? _buttons[index] : null;
    }

    protected override void Awake()
    {
        base.Awake();
        _canvas = UIFactory.CreateScreenCanvas("KitModalCanvas", SortingOrder, Transform);
        _canvas.SortingLayerName = MenuLook.EffectsLayer;
        var dim = UIFactory.CreateImage(_canvas.Transform, "Dim", Color.Black.WithAlpha(0.6f));
        dim.RectTransform.Stretch();
        var panel = UIFactory.CreateImage(dim.Transform, "Panel", MenuLook.Paper, Sprite.RoundedRectangle(200, 200, 40), ImageType.Sliced);
        _panel = panel;
        _title = MenuLook.Text(panel.Transform, "Title", 56f, MenuLook.Ink);
        _title.Bold = true;
        _text = MenuLook.Text(panel.Transform, "Text", 40f, MenuLook.Shade);
        _rowList = UIFactory.CreateRect("Rows", panel.Transform);
        _rowList.Place(new Vector2(0.04f, 0.13f), new Vector2(0.96f, 0.89f), Vector2.Zero, Vector2.Zero);
        var rows = _rowList.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 8f;
        rows.ChildForceExpandHeight = false;
        rows.ChildControlHeight = true;
        rows.ChildControlWidth = true;
        _buttonRow = UIFactory.CreateRect("Buttons", panel.Transform);
        Lay(false);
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
        Lay(false);
        Open(title, text, buttons, answer, MenuLook.Green);
    }

    /// <summary>
    /// Shows a board: its rows in the leaderboard's look, best first, the local player's row marked, or
    /// <paramref name="emptyText"/> when there are none; answered like a dialog with one button.
    /// </summary>
    public void ShowBoard(string title, IReadOnlyList<ILeaderboardEntry> entries, string emptyText, string closeCaption, Action<int> answer)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(answer);
        Finish(Cancelled);
        Lay(true);
        // Orange, as the back buttons of the game's own screens.
        Open(title, entries.Count == 0 ? emptyText : "", [closeCaption], answer, MenuLook.Orange);
        foreach (var entry in entries)
        {
            var row = LeaderboardPanelTemplate.Row(_rowList!, "Row" + _rows.Count, entry.IsLocalPlayer ? MenuLook.Green : MenuLook.Paper);
            row.SetupItem(entry);
            _rows.Add(row);
            if (entry.IsLocalPlayer) MarkedRow = row;
        }
    }

    // A dialog is a short paper card across the middle; a board is the leaderboard's blue over most of the screen.
    void Lay(bool board)
    {
        _panel!.Color = board ? MenuLook.Blue : MenuLook.Paper;
        _title!.Color = board ? Color.White : MenuLook.Ink;
        _text!.Color = board ? Color.White : MenuLook.Shade;
        _panel.RectTransform.Place(new Vector2(0.06f, board ? 0.06f : 0.36f), new Vector2(0.94f, board ? 0.94f : 0.64f), Vector2.Zero, Vector2.Zero);
        _title!.RectTransform.Place(new Vector2(0.05f, board ? 0.9f : 0.72f), new Vector2(0.95f, board ? 0.98f : 0.95f), Vector2.Zero, Vector2.Zero);
        _text!.RectTransform.Place(new Vector2(0.05f, board ? 0.4f : 0.35f), new Vector2(0.95f, board ? 0.6f : 0.72f), Vector2.Zero, Vector2.Zero);
        _buttonRow!.Place(new Vector2(board ? 0.25f : 0.05f, board ? 0.025f : 0.05f), new Vector2(board ? 0.75f : 0.95f, board ? 0.105f : 0.3f),
            Vector2.Zero, Vector2.Zero);
        _rowList!.GameObject.SetActive(board);
    }

    void Open(string title, string text, IReadOnlyList<string> buttons, Action<int> answer, Color lastColor)
    {
        _canvas!.GameObject.SetActive(true);
        _title!.Text = title;
        _text!.Text = text;
        foreach (var b in _buttons) Destroy(b.GameObject);
        _buttons.Clear();
        // Set aside at once, so the list never lays out an old row beside the new ones.
        foreach (var r in _rows)
        {
            r.GameObject.SetActive(false);
            Destroy(r.GameObject);
        }
        _rows.Clear();
        MarkedRow = null;
        _captions.Clear();
        float width = 1f / Math.Max(1, buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            var button = MenuLook.Button(_buttonRow!, "Button" + i, null, i == buttons.Count - 1 ? lastColor : MenuLook.Orange, out var caption);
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
