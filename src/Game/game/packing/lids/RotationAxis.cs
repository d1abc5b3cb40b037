namespace Game.Scripts.Models;

/// <summary>The local axis a hinged lid turns about.</summary>
public enum RotationAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}
