/*
 * Tests how KeyPolling turns one frame of raylib keyboard state into engine input events. A fake
 * keyboard supplies both sources, the per-key state and the queue of presses; Poll feeds
 * host.Input, and the host must then run a frame before the game-side queries show the result.
 */
using Engine.Hosting;
using Engine.Raylib;
using Raylib_cs;

namespace Engine.Tests.Input;

public class KeyPollingTests
{
    /// <summary>One frame of raylib's keyboard: what its state says and which presses its queue holds.</summary>
    sealed class Keyboard : IKeyboardState
    {
        public HashSet<KeyboardKey> Pressed { get; } = new();
        public HashSet<KeyboardKey> Released { get; } = new();
        public HashSet<KeyboardKey> Down { get; } = new();
        public Queue<KeyboardKey> Queue { get; } = new();
        public bool IsPressed(KeyboardKey key) => Pressed.Contains(key);
        public bool IsReleased(KeyboardKey key) => Released.Contains(key);
        public bool IsDown(KeyboardKey key) => Down.Contains(key);
        /// <summary>
        /// Returns 0 when the queue is empty, which tells the poller to stop, and removes each
        /// press as it is read.
        /// </summary>
        public int NextPressed() => Queue.TryDequeue(out var key) ? (int)key : 0;
    }

    public enum Frame { TappedBetweenFrames, PressedAndHeld, Held, LetGo, Idle }

    /// <summary>
    /// Builds the keyboard for one kind of frame. Idle has no case and leaves everything empty.
    /// </summary>
    static Keyboard Escape(Frame frame)
    {
        var keyboard = new Keyboard();
        var escape = KeyboardKey.Escape;
        switch (frame)
        {
            case Frame.TappedBetweenFrames:
                // Down and up again before the frame: the state shows nothing, the queue has the press.
                keyboard.Queue.Enqueue(escape);
                break;
            case Frame.PressedAndHeld:
                // A normal press shows up in the queue and in the state at once.
                keyboard.Queue.Enqueue(escape);
                keyboard.Pressed.Add(escape);
                keyboard.Down.Add(escape);
                break;
            case Frame.Held:
                keyboard.Down.Add(escape);
                break;
            case Frame.LetGo:
                keyboard.Released.Add(escape);
                break;
        }
        return keyboard;
    }

    // What the game sees of Escape in the frame, and whether it is still held after.
    [Theory]
    [InlineData(Frame.TappedBetweenFrames, false, true, false)]
    [InlineData(Frame.PressedAndHeld, false, true, true)]
    [InlineData(Frame.Held, true, false, true)]
    [InlineData(Frame.LetGo, true, false, false)]
    [InlineData(Frame.Idle, false, false, false)]
    public void AKeyTappedBetweenTwoFramesCountsAsPressedInTheNextFrame(Frame frame, bool heldBefore, bool pressed, bool heldAfter)
    {
        using var host = new HeadlessHost();
        // Puts Escape down through the input queue and uses up that frame, so the press itself is
        // over before the frame under test. Held and LetGo would otherwise start from a key the
        // game never saw go down.
        if (heldBefore)
        {
            host.Input.Enqueue(InputEvent.KeyPress(Key.Escape));
            host.RunFrame();
        }
        KeyPolling.Poll(Escape(frame), host.Input);
        host.RunFrame();
        Assert.Equal(pressed, host.Input.BackPressed);
        Assert.Equal(heldAfter, host.Input.GetKey(Key.Escape));
        // Once: the next frame has no press left over.
        KeyPolling.Poll(new Keyboard(), host.Input);
        host.RunFrame();
        Assert.False(host.Input.BackPressed);
    }

    [Fact]
    public void KeysTheGameDoesNotKnowAreLeftOut()
    {
        using var host = new HeadlessHost();
        var keyboard = new Keyboard();
        // The unknown key comes first on purpose: polling has to skip it and go on to B, not stop
        // there.
        keyboard.Queue.Enqueue(KeyboardKey.KpMultiply);
        keyboard.Queue.Enqueue(KeyboardKey.B);
        KeyPolling.Poll(keyboard, host.Input);
        host.RunFrame();
        Assert.True(host.Input.GetKeyDown(Key.B));
        Assert.False(host.Input.BackPressed);
    }
}
