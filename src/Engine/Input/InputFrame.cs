using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// What an input source reports for one frame. Screen coordinates are pixels of the window with the
/// origin at the top-left corner and y growing downwards.
/// </summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public float ScrollDelta;
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Characters typed this frame (for text fields of developer tools).</summary>
    public readonly List<char> TypedChars = new();

    public void CopyFrom(InputFrame other)
    {
        PointerPosition = other.PointerPosition;
        PointerHeld = other.PointerHeld;
        ScrollDelta = other.ScrollDelta;
        KeysHeld.Clear();
        foreach (var k in other.KeysHeld) KeysHeld.Add(k);
        TypedChars.Clear();
        TypedChars.AddRange(other.TypedChars);
    }
}
