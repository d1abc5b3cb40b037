using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Pointer and keyboard state of the current frame. The pointer is the mouse (button 0) or one
/// finger; positions are window pixels, origin top-left.
/// </summary>
public static class Input
{
    private static readonly InputFrame Current = new();
    private static readonly InputFrame Previous = new();
    private static bool _hasPrevious;

    /// <summary>The source polled at the start of every frame; the host sets it.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>An extra source that wins while it holds the pointer (the autoplay bot).</summary>
    public static SimulatedInput? Override { get; set; }

    private static readonly InputFrame Scratch = new();

    internal static void BeginFrame()
    {
        Previous.CopyFrom(Current);
        Current.KeysHeld.Clear();
        Current.TypedChars.Clear();
        Current.ScrollDelta = 0;
        if (Source != null) Source.Poll(Current);
        if (Override != null)
        {
            Override.Poll(Scratch);
            Current.PointerPosition = Scratch.PointerPosition;
            Current.PointerHeld = Scratch.PointerHeld;
            foreach (var k in Scratch.KeysHeld) Current.KeysHeld.Add(k);
        }
        if (!_hasPrevious) { Previous.CopyFrom(Current); Previous.PointerHeld = false; Previous.KeysHeld.Clear(); _hasPrevious = true; }
    }

    internal static void Reset()
    {
        Current.CopyFrom(new InputFrame());
        Previous.CopyFrom(new InputFrame());
        _hasPrevious = false;
    }

    public static Vector2 mousePosition => Current.PointerPosition;
    public static Vector2 mouseDelta => Current.PointerPosition - Previous.PointerPosition;
    public static float mouseScrollDelta => Current.ScrollDelta;
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }
    public static IReadOnlyList<char> typedChars => Current.TypedChars;

    public static bool GetMouseButton(int button) => button == 0 && Current.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && Current.PointerHeld && !Previous.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && !Current.PointerHeld && Previous.PointerHeld;

    public static bool GetKey(Key key) => Current.KeysHeld.Contains(key);
    public static bool GetKeyDown(Key key) => Current.KeysHeld.Contains(key) && !Previous.KeysHeld.Contains(key);
    public static bool GetKeyUp(Key key) => !Current.KeysHeld.Contains(key) && Previous.KeysHeld.Contains(key);
}
