/*
 * Compares a ScientificFloat by its two parts, so that a result with the right value but an
 * unnormalised power fails.
 */
using Zorbel.FloatingPoint;

namespace Game.Tests.Numbers;

internal static class NumberAssert
{
    /// <summary>Same power, prefix equal to within float rounding of the arithmetic.</summary>
    public static void Equal(float prefix, int power, ScientificFloat actual, float tolerance = 1e-5f)
    {
        Assert.Equal(power, actual.Power);
        // The tolerance grows with prefixes above 1: for 9 the default allows 9e-5.
        Assert.True(MathF.Abs(prefix - actual.Prefix) <= tolerance * MathF.Max(1f, MathF.Abs(prefix)),
            $"expected prefix {prefix} (power {power}), got {actual}");
    }

    public static void IsZero(ScientificFloat actual)
    {
        Assert.Equal(0f, actual.Prefix);
        Assert.Equal(0, actual.Power);
    }
}
