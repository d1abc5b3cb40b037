using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// A pointer and keyboard driven by code: tests and the autoplay bot press, move and release at
/// screen points, and the engine sees exactly what it would see from a mouse.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly InputFrame _state = new();
    private readonly HashSet<Key> _tapKeys = new();

    public Vector2 Position => _state.PointerPosition;
    public bool Held => _state.PointerHeld;

    public void MoveTo(Vector2 screenPoint) => _state.PointerPosition = screenPoint;
    public void Press(Vector2 screenPoint) { _state.PointerPosition = screenPoint; _state.PointerHeld = true; }
    public void Press() => _state.PointerHeld = true;
    public void Release() => _state.PointerHeld = false;
    public void Release(Vector2 screenPoint) { _state.PointerPosition = screenPoint; _state.PointerHeld = false; }
    public void SetKey(Key key, bool held) { if (held) _state.KeysHeld.Add(key); else _state.KeysHeld.Remove(key); }

    /// <summary>Holds the key for exactly one frame.</summary>
    public void TapKey(Key key) => _tapKeys.Add(key);

    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(_state);
        foreach (var k in _tapKeys) frame.KeysHeld.Add(k);
        _tapKeys.Clear();
    }
}
