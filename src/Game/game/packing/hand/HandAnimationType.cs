namespace Game.Scripts.Models;

/// <summary>The hand model's poses; the names are also its animation state names.</summary>
public enum HandAnimationType
{
    Idle = 0,
    GrabLarge = 1,
}
