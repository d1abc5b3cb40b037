using System.Numerics;

namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// Sits between the window's input and the game. F1 and the back-quote key toggle the console;
/// while it is open the game sees no pointer, no keys and no typing (the console takes them, and
/// Escape closes it). A key or press the console took stays hidden from the game until it is let
/// go, so closing the console with Escape does not also close a popup a frame later.
/// </summary>
public sealed class ConsoleInputSource : IInputSource
{
    private static readonly Vector2 Away = new(-100000f, -100000f);

    private readonly IInputSource _inner;
    private readonly DeveloperConsole _console;
    private readonly HashSet<Key> _previous = new();
    private readonly HashSet<Key> _swallowed = new();
    private readonly List<Key> _released = new();
    private bool _pointerSwallowed;

    public ConsoleInputSource(IInputSource inner, DeveloperConsole console)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _console = console ?? throw new ArgumentNullException(nameof(console));
    }

    public void Poll(InputFrame frame)
    {
        _inner.Poll(frame);
        bool toggle = Pressed(frame, Key.F1) || Pressed(frame, Key.BackQuote);
        bool escape = Pressed(frame, Key.Escape);
        _previous.Clear();
        foreach (var k in frame.KeysHeld) _previous.Add(k);

        bool wasOpen = _console.IsOpen;
        if (toggle) _console.Toggle();
        else if (wasOpen && escape) _console.Close();

        if (wasOpen || _console.IsOpen)
        {
            if (_console.IsOpen)
                foreach (var c in frame.TypedChars)
                    if (!(toggle && c == '`')) _console.Pass.QueueCharacter(c);
            foreach (var k in frame.KeysHeld) _swallowed.Add(k);
            if (frame.PointerHeld) _pointerSwallowed = true;
            frame.TypedChars.Clear();
            frame.ScrollDelta = 0f;
        }
        if (_console.IsOpen) frame.PointerPosition = Away;

        // Hidden until let go.
        if (_swallowed.Count > 0)
        {
            _released.Clear();
            foreach (var k in _swallowed)
                if (!frame.KeysHeld.Contains(k)) _released.Add(k);
            foreach (var k in _released) _swallowed.Remove(k);
            foreach (var k in _swallowed) frame.KeysHeld.Remove(k);
        }
        if (!frame.PointerHeld) _pointerSwallowed = false;
        if (_pointerSwallowed) frame.PointerHeld = false;
    }

    private bool Pressed(InputFrame frame, Key key) => frame.KeysHeld.Contains(key) && !_previous.Contains(key);
}
