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
    // A press that was let go again before the engine looked: it still shows for one frame.
    private bool _clickPending;

    public Vector2 Position => _state.PointerPosition;
    public bool Held => _state.PointerHeld;

    public void MoveTo(Vector2 screenPoint) => _state.PointerPosition = screenPoint;
    public void Press(Vector2 screenPoint) { _state.PointerPosition = screenPoint; Press(); }
    public void Press() { if (!_state.PointerHeld) _pressedSincePoll = true; _state.PointerHeld = true; }
    public void Release() { if (_state.PointerHeld && _pressedSincePoll) _clickPending = true; _state.PointerHeld = false; }
    public void Release(Vector2 screenPoint) { _state.PointerPosition = screenPoint; Release(); }

    /// <summary>A press and release before the next frame: the engine sees it held for one frame.</summary>
    public void Click(Vector2 screenPoint) { Press(screenPoint); Release(screenPoint); }

    private bool _pressedSincePoll;
    public void SetKey(Key key, bool held) { if (held) _state.KeysHeld.Add(key); else _state.KeysHeld.Remove(key); }

    /// <summary>Holds the key for exactly one frame.</summary>
    public void TapKey(Key key) => _tapKeys.Add(key);

    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(_state);
        if (_clickPending) frame.PointerHeld = true;
        _clickPending = false;
        _pressedSincePoll = false;
        foreach (var k in _tapKeys) frame.KeysHeld.Add(k);
        _tapKeys.Clear();
    }
}
