using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// The window's mouse (left button as the pointer, position in window pixels from the top-left)
/// and keyboard. A click that starts and ends between two frames still shows as one frame held:
/// the window library alone misses it (it keeps the button's state once a frame), so on X11 the
/// server's own button events are counted as well.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly (Key key, KeyboardKey raylib)[] Keys =
    {
        (Key.Escape, KeyboardKey.Escape),
        (Key.F1, KeyboardKey.F1),
        (Key.F12, KeyboardKey.F12),
        (Key.BackQuote, KeyboardKey.Grave),
        (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.K, KeyboardKey.K),
        (Key.L, KeyboardKey.L),
    };

    private bool _releasePending;
    private bool _watchTried;
    private X11ButtonWatch? _watch;
    // A press the server reported that the window library has not shown as held yet.
    private bool _unseenPress;

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool quickClick = SawQuickClick(down || pressed, frame.PointerPosition);
        if (_releasePending)
        {
            _releasePending = false;
            frame.PointerHeld = down;
        }
        else if (!down && (pressed || quickClick))
        {
            // Pressed and released since the last frame: hold it for this one.
            frame.PointerHeld = true;
            _releasePending = true;
        }
        else
        {
            frame.PointerHeld = down;
        }
        frame.ScrollDelta = Raylib.GetMouseWheelMove();
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].raylib) || Raylib.IsKeyPressed(Keys[i].raylib)) frame.KeysHeld.Add(Keys[i].key);
        int c;
        while ((c = Raylib.GetCharPressed()) > 0)
            if (c <= char.MaxValue && !char.IsControl((char)c)) frame.TypedChars.Add((char)c);
    }

    /// <summary>
    /// Whether the X server reported a press and its release that the window library never showed
    /// as held: a click between two frames, over the window.
    /// </summary>
    private bool SawQuickClick(bool libraryShowsPress, System.Numerics.Vector2 pointer)
    {
        if (!_watchTried)
        {
            _watchTried = true;
            _watch = X11ButtonWatch.TryOpen();
        }
        if (_watch == null) return false;
        _watch.Drain();
        if (libraryShowsPress)
        {
            _unseenPress = false;
            return false;
        }
        if (_watch.Presses > 0) _unseenPress = true;
        if (!_unseenPress || _watch.Releases == 0) return false;
        _unseenPress = false;
        return pointer.X >= 0 && pointer.Y >= 0 && pointer.X < Raylib.GetScreenWidth() && pointer.Y < Raylib.GetScreenHeight();
    }

    public void Dispose()
    {
        _watch?.Dispose();
        _watch = null;
    }
}
