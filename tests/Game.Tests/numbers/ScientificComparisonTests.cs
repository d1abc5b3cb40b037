/*
 * Checks the ordering, equality and change event of ScientificFloat. The order looks at the power
 * first and at the prefix only when the powers match, so it differs from numeric order when signs
 * or zeros are involved. Code that sorts or compares such values has to allow for that.
 */
using Zorbel.FloatingPoint;

namespace Game.Tests.Numbers;

public class ScientificComparisonTests
{
    /// <summary>
    /// Zero has power 0 and so ranks above 5e-3, and -5e3 ranks above 1e2, because its power 3
    /// beats 2.
    /// </summary>
    [Theory]
    //            a           b          >      <      ==     >=     <=
    [InlineData(2f, 3, 3f, 3, false, true, false, false, true)]
    [InlineData(1f, 4, 9f, 3, true, false, false, true, false)]
    [InlineData(1.5f, 3, 1.5f, 3, false, false, true, true, true)]
    // Powers decide first, whatever the sign or a zero prefix.
    [InlineData(0f, 0, 5f, -3, true, false, false, true, false)]
    [InlineData(-5f, 3, 1f, 2, true, false, false, true, false)]
    [InlineData(-2f, 3, -3f, 3, true, false, false, true, false)]
    [InlineData(9.99999f, 2147483647, 9.99999f, -2147483648, true, false, false, true, false)]
    public void Comparison_orders_by_power_then_prefix(float ap, int ae, float bp, int be,
        bool greater, bool less, bool equal, bool greaterOrEqual, bool lessOrEqual)
    {
        var a = new ScientificFloat(ap, ae);
        var b = new ScientificFloat(bp, be);

        Assert.Equal(greater, a > b);
        Assert.Equal(less, a < b);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(greaterOrEqual, a >= b);
        Assert.Equal(lessOrEqual, a <= b);
        Assert.Equal(equal, a.Equals(b));
    }

    [Fact]
    public void Zeros_are_equal_whatever_their_powers()
    {
        var zero = ScientificFloat.Zero;
        var shiftedZero = ScientificFloat.Zero;
        // Setting the power directly gives a zero that is not normalised. Equality has to ignore
        // the power then, and the hash code as well, since equal values must share one.
        shiftedZero.Power = 7;

        Assert.True(zero == shiftedZero);
        Assert.False(zero != shiftedZero);
        Assert.True(zero >= shiftedZero);
        Assert.True(zero <= shiftedZero);
        Assert.Equal(zero.GetHashCode(), shiftedZero.GetHashCode());
    }

    [Fact]
    public void Null_equals_only_null()
    {
        // The variables are typed so that == binds to the operator of ScientificFloat, which must
        // cope with null on either side.
        ScientificFloat? none = null;
        ScientificFloat? alsoNone = null;
        var one = new ScientificFloat(1f, 0);

        Assert.True(none == alsoNone);
        Assert.False(one == none);
        Assert.False(none == one);
        Assert.True(one != none);
        Assert.False(one.Equals(null));
#pragma warning disable CS1718 // comparing an object with itself is the point
        Assert.False(one != one);
#pragma warning restore CS1718
    }

    [Fact]
    public void Max_and_Min_return_an_operand_itself()
    {
        var small = new ScientificFloat(1f, 2);
        var large = new ScientificFloat(1f, 3);
        // Equal in value to large but a separate object, so the tie checks can tell which operand
        // came back.
        var same = new ScientificFloat(1f, 3);

        // The result is the operand and not a copy, so changing it changes that operand too.
        Assert.Same(large, ScientificFloat.Max(small, large));
        Assert.Same(large, ScientificFloat.Max(large, small));
        Assert.Same(small, ScientificFloat.Min(small, large));
        Assert.Same(small, ScientificFloat.Min(large, small));
        // On a tie Max takes the second operand and Min the first.
        Assert.Same(same, ScientificFloat.Max(large, same));
        Assert.Same(large, ScientificFloat.Min(large, same));
    }

    [Fact]
    public void Setters_raise_PropertyChanged_only_for_a_different_value()
    {
        var x = new ScientificFloat(1.5f, 3);
        int raised = 0;
        x.PropertyChanged += () => raised++;

        // Assigning the current value counts as no change.
        x.Prefix = 1.5f;
        x.Power = 3;
        Assert.Equal(0, raised);

        x.Prefix = 2f;
        x.Power = 4;
        // Each setter raises the event on its own, so changing both parts gives two notifications,
        // the first while the power is still the old one.
        Assert.Equal(2, raised);
    }
}
