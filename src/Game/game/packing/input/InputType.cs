namespace Game.Scripts.Models;

/// <summary>How a drag position becomes a direction.</summary>
public enum InputType
{
    /// <summary>From where the finger went down; drags wait for the small joystick threshold.</summary>
    LocalJoystick = 0,
    /// <summary>From the middle of the screen.</summary>
    ScreenSpace = 1,
    /// <summary>The position as fractions of the screen size.</summary>
    ScaledScreenSpace = 2,
}
