using Raylib_cs;

namespace Engine.Raylib;

/// <summary>What the window loop reads of the keyboard once a frame.</summary>
internal interface IKeyboardState
{
    bool IsPressed(KeyboardKey key);
    bool IsReleased(KeyboardKey key);
    bool IsDown(KeyboardKey key);
    /// <summary>The next key pressed since the last frame, 0 when none is left.</summary>
    int NextPressed();
}

/// <summary>
/// Turns one frame's keyboard state into key events. A key pressed and let go between two frames looks neither
/// pressed nor released in the state, but its press is in the queue of pressed keys: it counts as pressed in this
/// frame and released after.
/// </summary>
internal static class KeyPolling
{
    public static void Poll(IKeyboardState keyboard, InputState input)
    {
        Span<bool> queued = stackalloc bool[KeyMap.Pairs.Length];
        for (var code = keyboard.NextPressed(); code != 0; code = keyboard.NextPressed())
        {
            var index = KeyMap.IndexOf((KeyboardKey)code);
            if (index >= 0) queued[index] = true;
        }
        for (var i = 0; i < KeyMap.Pairs.Length; i++)
        {
            var (key, rk) = KeyMap.Pairs[i];
            var pressed = keyboard.IsPressed(rk) || queued[i];
            if (pressed) input.Enqueue(InputEvent.KeyPress(key));
            if (keyboard.IsReleased(rk) || (pressed && !keyboard.IsDown(rk))) input.Enqueue(InputEvent.KeyRelease(key));
        }
    }
}

/// <summary>Raylib's keyboard.</summary>
internal sealed class RaylibKeyboard : IKeyboardState
{
    public static readonly RaylibKeyboard Instance = new();
    public bool IsPressed(KeyboardKey key) => Raylib_cs.Raylib.IsKeyPressed(key);
    public bool IsReleased(KeyboardKey key) => Raylib_cs.Raylib.IsKeyReleased(key);
    public bool IsDown(KeyboardKey key) => Raylib_cs.Raylib.IsKeyDown(key);
    public int NextPressed() => Raylib_cs.Raylib.GetKeyPressed();
}
