namespace Game.Scripts.Helpers;

public static class NumberExtensions
{
    /// <summary>Clamps into the range between two edges given in either order.</summary>
    public static float Clamp(this float value, float edge1, float edge2)
    {
        float min = MathF.Min(edge1, edge2), max = MathF.Max(edge1, edge2);
        return value < min ? min : value > max ? max : value;
    }
}
