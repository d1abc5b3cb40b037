/*
 * Checks that Clamp limits a value to the range between two edges, whichever edge is passed first:
 * -3 with edges 10 and 0 gives 0.
 */
using Game.Scripts.Helpers;

namespace Game.Tests.screens;

public class NumberClampTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(5f, 10f, 0f, 5f)]
    [InlineData(-3f, 10f, 0f, 0f)]
    [InlineData(12f, 0f, 10f, 10f)]
    [InlineData(12f, 10f, 0f, 10f)]
    [InlineData(4f, 4f, 4f, 4f)]
    public void Clamps_between_edges_given_in_either_order(float value, float a, float b, float expected) =>
        Assert.Equal(expected, value.Clamp(a, b));
}
