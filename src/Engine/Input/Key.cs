namespace Snugfit.Engine;

/// <summary>The keys the game and its tools listen to.</summary>
public enum Key
{
    None = 0,
    Escape,
    F1,
    F12,
    BackQuote,
    Space,
    Enter,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    LeftShift,
    LeftControl,
    K,
    L,
}
