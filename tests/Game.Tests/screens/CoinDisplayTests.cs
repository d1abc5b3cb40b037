/*
 * Tests the coin counter on the result screen: counting up to a new balance, shaking, and sliding
 * left. Display opens the screen, waits until it reacts, and returns the counter. The tests then
 * change the balance or call an animation and step the host's clock to read values in mid-course
 * and at the end, so the step lengths bracket the animation times.
 */
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Snugfit.Engine;
using VelStats;

namespace Game.Tests.screens;

public class CoinDisplayTests
{
    private static CurrencyElement Display(ResultScreenScene s)
    {
        s.Open();
        s.WaitUntilInteractive();
        return s.Panel.GetComponentInChildren<CurrencyElement>()!;
    }

    /// <summary>
    /// Euler angles may be read back in the range 0 to 360, so a tilt of -5 degrees can arrive as
    /// 355; this turns it into -5 again.
    /// </summary>
    private static float ZAngle(Transform t)
    {
        var e = t.localEulerAngles.Z;
        return e > 180f ? e - 360f : e;
    }

    [Fact]
    public void A_new_balance_is_counted_up_over_one_second()
    {
        using var s = new ResultScreenScene();
        var display = Display(s);
        Assert.Equal("0", display.CurrencyText!.text);

        PlayerData.Instance.CurrencyAmount = 1500;
        s.Host.Step(0.5);
        // The periods group thousands, as in "1.500", and have to go before parsing.
        int midway = int.Parse(display.CurrencyText.text.Replace(".", ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(midway, 1, 1499);
        s.Host.Step(0.55);
        Assert.Equal("1.500", display.CurrencyText.text);
        Assert.Equal(1500, display.CurrentCoin);
    }

    [Fact]
    public void Two_raises_within_a_second_end_on_the_later_balance()
    {
        using var s = new ResultScreenScene();
        var display = Display(s);
        PlayerData.Instance.CurrencyAmount = 200;
        s.Host.Step(0.3);
        PlayerData.Instance.CurrencyAmount = 12345;
        // Outlasts both counts. The first, started 0.3 s earlier, must not write 200 over the
        // later balance when its own second is up.
        s.Host.Step(1.5);
        Assert.Equal("12.3K", display.CurrencyText!.text);
        Assert.Equal(12345, display.CurrentCoin);
    }

    [Fact]
    public void The_display_shakes_when_the_game_reports_insufficient_funds()
    {
        // The game controller is added here because this test sets off the shake through its
        // report, not by calling ShakeElement.
        using var s = new ResultScreenScene(beforeStats: () => new SceneObject("Game").AddComponent<GameController>());
        var display = Display(s);
        var container = display.CoinContainer;

        GameController.Instance!.InsufficientFunds();
        Assert.Equal(5f, ZAngle(container), 2);
        s.Host.Step(0.15);
        float mid = ZAngle(container);
        Assert.InRange(mid, -5f, 5f);
        s.Host.Step(0.2);
        Assert.Equal(Quaternion.Identity, container.localRotation);
    }

    [Fact]
    public void A_shake_during_a_shake_starts_again_from_plus_five_degrees()
    {
        using var s = new ResultScreenScene();
        var display = Display(s);
        var container = display.CoinContainer;
        display.ShakeElement();
        s.Host.Step(0.05);
        Assert.True(ZAngle(container) < 5f);

        display.ShakeElement();
        Assert.Equal(5f, ZAngle(container), 2);
        // This is 0.28 s into the second shake but 0.33 s after the first began. The container
        // must still be tilted, and level again at 0.38 s.
        s.Host.Step(0.28);
        Assert.NotEqual(Quaternion.Identity, container.localRotation);
        s.Host.Step(0.1);
        Assert.Equal(Quaternion.Identity, container.localRotation);
    }

    [Fact]
    public void Sliding_left_twice_moves_the_block_once()
    {
        using var s = new ResultScreenScene();
        var display = Display(s);
        var container = display.CoinContainer;
        float x = container.localPosition.X;

        // Covers both ways of repeating the call: while the slide is running, and after it has
        // finished. The block may move 300 units in total, not 600.
        display.TweenLeftCoinView();
        display.TweenLeftCoinView();
        s.Host.Step(0.7);
        display.TweenLeftCoinView();
        s.Host.Step(0.1);

        Assert.Equal(CoinBarPos.CoinBarLeft, display.CoinBarPosition);
        Assert.Equal(x - 300f, container.localPosition.X, 1);
    }
}
