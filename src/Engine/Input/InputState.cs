using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    KeyDown,
    KeyUp,
    Character,
    Scroll,
    TouchCount,
}

/// <summary>One raw input happening; positions are virtual-screen pixels with the origin at the bottom left.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, char Character = '\0', float Value = 0f)
{
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent KeyPress(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent KeyRelease(Key k) => new(InputEventKind.KeyUp, Key: k);
    public static InputEvent Char(char c) => new(InputEventKind.Character, Character: c);
    public static InputEvent Wheel(float delta) => new(InputEventKind.Scroll, Value: delta);
}

/// <summary>
/// The input of the current frame: one pointer (mouse or first touch), keys and typed characters. The window
/// and tests feed the same queue; events are applied at the start of each frame. Escape is the back key.
/// </summary>
public sealed class InputState
{
    readonly ConcurrentQueue<InputEvent> _queue = new();
    readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _released = new bool[Enum.GetValues<Key>().Length];
    readonly System.Text.StringBuilder _typed = new();
    string _typedText = "";

    /// <summary>Virtual-screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPressPosition { get; private set; }

    /// <summary>Touches currently down; the desktop mouse never reports touches.</summary>
    public int TouchCount { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typedText;

    public bool AnyKeyDown { get; private set; }

    /// <summary>Thread-safe; applied at the start of the next frame.</summary>
    public void Enqueue(InputEvent e) => _queue.Enqueue(e);

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _pressed[(int)key];
    public bool GetKeyUp(Key key) => _released[(int)key];

    /// <summary>The back key (Escape) was pressed this frame.</summary>
    public bool BackPressed => _pressed[(int)Key.Escape];

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0f;
        AnyKeyDown = false;
        _typed.Clear();
        var before = PointerPosition;
        while (_queue.TryDequeue(out var e)) Apply(e);
        PointerDelta = PointerPosition - before;
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
    }

    void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PointerPressPosition = e.Position;
                if (!PointerHeld) PointerDown = true;
                PointerHeld = true;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                if (PointerHeld) PointerUp = true;
                PointerHeld = false;
                break;
            case InputEventKind.KeyDown:
                if (!_held[(int)e.Key]) _pressed[(int)e.Key] = true;
                _held[(int)e.Key] = true;
                AnyKeyDown = true;
                break;
            case InputEventKind.KeyUp:
                if (_held[(int)e.Key]) _released[(int)e.Key] = true;
                _held[(int)e.Key] = false;
                break;
            case InputEventKind.Character:
                _typed.Append(e.Character);
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Value;
                break;
            case InputEventKind.TouchCount:
                TouchCount = System.Math.Max(0, (int)e.Value);
                break;
        }
    }
}
