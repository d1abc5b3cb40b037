namespace Game.Scripts.Models;

/// <summary>The gestures the packing hints teach.</summary>
public enum HintKind
{
    Drag = 0,
    Release = 1,
    Lid = 2,
}
