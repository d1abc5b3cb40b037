/*
 * Checks the arithmetic, rounding and random scaling of ScientificFloat, a prefix times a power of
 * ten. Results are expected in normalised form, with a prefix of magnitude 1 up to 10, or with
 * prefix and power both 0. The operators leave their operands unchanged but may return one of them
 * as the result, whereas Round and FloorToInt change the number itself and return it. Powers
 * beyond the int range saturate at the top and become zero at the bottom.
 */
using Zorbel.FloatingPoint;

namespace Game.Tests.Numbers;

public class ScientificArithmeticTests
{
    /// <summary>
    /// Attribute arguments can only be constants, so the test data names the operator by its symbol
    /// and passes prefixes and powers separately.
    /// </summary>
    private static ScientificFloat Apply(ScientificFloat a, string op, ScientificFloat b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        "%" => a % b,
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };

    /// <summary>
    /// Each row gives the left operand, the operator, the right operand and the expected result.
    /// Several need a shift afterwards: 9.5e7 + 5e6 gives a prefix of 10, which becomes 1.0 with
    /// power 8, and 1.5 - 1.4 gives 0.1, which becomes 1 with power -1.
    /// </summary>
    [Theory]
    // addition
    [InlineData(5f, 0, "+", 5f, 0, 1f, 1)]
    [InlineData(1.5f, 3, "+", 2.5f, 2, 1.75f, 3)]
    [InlineData(9.5f, 7, "+", 5f, 6, 1.0f, 8)]
    [InlineData(-2f, 3, "+", 5f, 2, -1.5f, 3)]
    [InlineData(1f, 0, "+", 1f, 30, 1f, 30)]
    [InlineData(1f, -2147483648, "+", 1f, -2147483648, 2f, -2147483648)]
    // subtraction
    [InlineData(1f, 0, "-", 5f, -1, 5f, -1)]
    [InlineData(1.5f, 0, "-", 1.4f, 0, 1f, -1)]
    [InlineData(2f, 3, "-", 3f, 3, -1f, 3)]
    [InlineData(1f, 0, "-", 1f, 50, -1f, 50)]
    [InlineData(-1f, 3, "-", -4f, 2, -6f, 2)]
    // multiplication
    [InlineData(2f, 0, "*", 3f, 0, 6f, 0)]
    [InlineData(5f, 0, "*", 5f, 0, 2.5f, 1)]
    [InlineData(4f, 10, "*", 5f, -3, 2f, 8)]
    [InlineData(-2f, 3, "*", 3f, 4, -6f, 7)]
    [InlineData(-2f, 3, "*", -3f, 4, 6f, 7)]
    [InlineData(9.99999f, 1000000000, "*", 9.99999f, 1000000000, 9.99998f, 2000000001)]
    // division
    [InlineData(6f, 0, "/", 3f, 0, 2f, 0)]
    [InlineData(1f, 0, "/", 4f, 0, 2.5f, -1)]
    [InlineData(1f, 0, "/", 3f, 0, 3.333333f, -1)]
    [InlineData(9f, 100, "/", 3f, -100, 3f, 200)]
    [InlineData(-8f, 5, "/", 2f, 2, -4f, 3)]
    [InlineData(1f, 0, "/", 1f, -2147483647, 1f, 2147483647)]
    // remainder: a − b × the whole part of a / b
    [InlineData(7f, 0, "%", 3f, 0, 1f, 0)]
    [InlineData(7f, 1, "%", 3f, 0, 1f, 0)]
    [InlineData(1f, 5, "%", 7f, 0, 5f, 0)]
    [InlineData(2.5f, 0, "%", 1f, 0, 5f, -1)]
    [InlineData(1f, -3, "%", 1f, 0, 1f, -3)]
    [InlineData(1f, -40, "%", 1f, 0, 1f, -40)]
    public void Operator_gives_the_normalised_result(float ap, int ae, string op, float bp, int be, float prefix, int power)
    {
        var result = Apply(new ScientificFloat(ap, ae), op, new ScientificFloat(bp, be));

        // A remainder is a small difference of large numbers, as in 100000 - 99995 = 5, so float
        // rounding weighs more and the tolerance is wider.
        NumberAssert.Equal(prefix, power, result, tolerance: op == "%" ? 1e-3f : 1e-5f);
    }

    /// <summary>
    /// The power must return to 0 as well: 5e3 - 5e3 may not keep the power 3. Zero divided by zero
    /// counts as zero here, while any other number divided by zero throws.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0, "+", 5f, 0)]
    [InlineData(5f, 3, "-", 5f, 3)]
    [InlineData(0f, 0, "*", 7f, 12)]
    [InlineData(7f, 12, "*", 0f, 0)]
    [InlineData(0f, 0, "/", 0f, 0)]
    [InlineData(0f, 0, "/", 3f, 4)]
    [InlineData(6f, 0, "%", 3f, 0)]
    [InlineData(0f, 0, "+", 0f, 0)]
    public void Operator_gives_zero(float ap, int ae, string op, float bp, int be)
    {
        NumberAssert.IsZero(Apply(new ScientificFloat(ap, ae), op, new ScientificFloat(bp, be)));
    }

    [Fact]
    public void Adding_a_negligible_number_returns_the_larger_operand_itself()
    {
        var big = new ScientificFloat(9f, 40);
        var one = new ScientificFloat(1f, 0);

        // Forty powers apart, the small number is far below float precision, so the sum is the
        // larger object itself and not a copy. Changing such a result in place also changes the
        // operand.
        Assert.Same(big, big + one);
        Assert.Same(big, one + big);
        Assert.Same(big, big - one);
        NumberAssert.Equal(9f, 40, big);
    }

    [Fact]
    public void Subtracting_a_much_larger_number_gives_its_negation_as_a_new_object()
    {
        var big = new ScientificFloat(9f, 40);

        var result = new ScientificFloat(1f, 0) - big;

        // The negation needs its own object, because flipping the sign in place would alter the
        // operand.
        Assert.NotSame(big, result);
        NumberAssert.Equal(-9f, 40, result);
        NumberAssert.Equal(9f, 40, big);
    }

    /// <summary>
    /// Zero has power 0, so a plain comparison of powers would treat 1e-40 as negligible beside it;
    /// a zero operand has to be recognised first.
    /// </summary>
    [Theory]
    [InlineData(1f, -40)]
    [InlineData(-3f, 45)]
    [InlineData(2f, 0)]
    public void Zero_leaves_any_number_unchanged_in_sums(float prefix, int power)
    {
        var x = new ScientificFloat(prefix, power);

        NumberAssert.Equal(prefix, power, x + ScientificFloat.Zero);
        NumberAssert.Equal(prefix, power, ScientificFloat.Zero + x);
        NumberAssert.Equal(prefix, power, x - ScientificFloat.Zero);
        NumberAssert.Equal(-prefix, power, ScientificFloat.Zero - x);
    }

    [Fact]
    public void Division_by_zero_throws()
    {
        Assert.Throws<DivideByZeroException>(() => new ScientificFloat(1f, 0) / ScientificFloat.Zero);
        // The remainder is built on the quotient, so a zero divisor throws here too.
        Assert.Throws<DivideByZeroException>(() => new ScientificFloat(1f, 0) % ScientificFloat.Zero);
    }

    [Fact]
    public void Results_past_the_largest_power_saturate_at_the_largest_number()
    {
        var max = ScientificFloat.MaxValue;

        NumberAssert.Equal(9.99999f, int.MaxValue, max + max);
        NumberAssert.Equal(9.99999f, int.MaxValue, max * new ScientificFloat(5f, 3));
        NumberAssert.Equal(-9.99999f, int.MaxValue, max * new ScientificFloat(-5f, 3));
        // The powers add up to 4,000,000,000, which does not fit an int; wrapping around would
        // turn a huge product into a tiny one.
        NumberAssert.Equal(9.99999f, int.MaxValue, new ScientificFloat(1f, 2000000000) * new ScientificFloat(1f, 2000000000));
        // Division at the top power keeps the dividend's power rather than overflowing.
        NumberAssert.Equal(9.99999f, int.MaxValue, max / new ScientificFloat(1f, -1));
    }

    [Fact]
    public void Results_below_the_smallest_power_underflow_to_zero()
    {
        // MinValue is the number with the lowest power, a positive one, and not the most negative
        // number.
        var min = ScientificFloat.MinValue;

        NumberAssert.Equal(9.99999f, int.MinValue, min * new ScientificFloat(1f, 0));
        // One power lower does not exist, so the quotient becomes zero instead of wrapping to a
        // huge power.
        NumberAssert.IsZero(min / new ScientificFloat(1f, 1));
        NumberAssert.IsZero(new ScientificFloat(1f, -2000000000) * new ScientificFloat(1f, -2000000000));
    }

    [Fact]
    public void Remainder_truncates_its_quotient_in_place_and_leaves_the_operands_alone()
    {
        var a = new ScientificFloat(7f, 1);
        var b = new ScientificFloat(3f, 0);

        // The quotient 23.33 is cut to 23, which gives 70 - 69 = 1; the cut may touch the quotient
        // only, not a or b.
        _ = a % b;

        NumberAssert.Equal(7f, 1, a);
        NumberAssert.Equal(3f, 0, b);
    }

    /// <summary>
    /// The digits kept are limited by the power, so a number with power 0 is rounded to a whole
    /// one: 1.5 and 2.5 both become 2, the even neighbour. A prefix rounded up to 10, as with 9.96,
    /// moves to the next power.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 5, 2, 1.23f, 5)]
    [InlineData(1.25f, 3, 1, 1.2f, 3)]
    [InlineData(1.5f, 0, 2, 2f, 0)]
    [InlineData(2.5f, 0, 2, 2f, 0)]
    [InlineData(9.96f, 3, 1, 1f, 4)]
    [InlineData(-1.26f, 4, 1, -1.3f, 4)]
    [InlineData(1.23456f, 40, 9, 1.23456f, 40)]
    [InlineData(1.23456f, 40, 12, 1.23456f, 40)]
    public void Round_rounds_the_prefix_half_to_even(float prefix, int power, int digits, float expectedPrefix, int expectedPower)
    {
        var x = new ScientificFloat(prefix, power);

        Assert.Same(x, x.Round(digits));
        NumberAssert.Equal(expectedPrefix, expectedPower, x);
    }

    /// <summary>
    /// Down means towards negative infinity, so -1.55 becomes -1.6. The prefix 2.3 must stay as it
    /// is, although a float holds slightly less than 2.3. With power 0 no decimals remain, and 1.99
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1.99f, 2, 1, 1.9f, 2)]
    [InlineData(2.3f, 5, 1, 2.3f, 5)]
    [InlineData(1.23456f, 5, 3, 1.234f, 5)]
    [InlineData(1.99f, 0, 3, 1f, 0)]
    [InlineData(-1.55f, 3, 1, -1.6f, 3)]
    public void FloorToInt_rounds_the_prefix_down(float prefix, int power, int digits, float expectedPrefix, int expectedPower)
    {
        var x = new ScientificFloat(prefix, power);

        Assert.Same(x, x.FloorToInt(digits));
        NumberAssert.Equal(expectedPrefix, expectedPower, x);
    }

    [Fact]
    public void Rounding_raises_PropertyChanged_only_when_the_prefix_changes()
    {
        var x = new ScientificFloat(1.23456f, 5);
        int raised = 0;
        x.PropertyChanged += () => raised++;

        x.Round(2);
        Assert.Equal(1, raised);
        // The prefix is already 1.23, so rounding again changes nothing and raises nothing.
        x.Round(2);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Random_scales_by_a_factor_between_its_bounds()
    {
        // A fixed seed makes the 200 draws the same in each run.
        Snugfit.Engine.Random.InitState(1234);
        var value = new ScientificFloat(1f, 3);

        for (int i = 0; i < 200; i++)
        {
            double d = (double)value.Random(0.1f, 0.2f);
            // The arguments are the shares taken off and added: 1000 × (1 - 0.1) = 900 and 1000 ×
            // (1 + 0.2) = 1200.
            Assert.InRange(d, 900.0 - 1e-3, 1200.0 + 1e-3);
        }
        NumberAssert.Equal(1f, 3, value);
    }
}
