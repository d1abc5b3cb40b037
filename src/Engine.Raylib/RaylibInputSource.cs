using Raylib_cs;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// The window's mouse (left button as the pointer, position in window pixels from the top-left)
/// and keyboard. A click that starts and ends between two frames still shows as one frame held.
/// </summary>
public sealed class RaylibInputSource : IInputSource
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

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_releasePending)
        {
            _releasePending = false;
            frame.PointerHeld = down;
        }
        else if (!down && Raylib.IsMouseButtonPressed(MouseButton.Left))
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
}
