/*
 * Tests the coins that fly to the counter when a reward is paid, above all the two callbacks given
 * to Move, for the first and the last arrival. Some tests use the full result screen; others build
 * a bare animator with no coins or with a gap in its list. Both callbacks must come exactly once
 * even then, since a caller may wait for them.
 */
using Game.Scripts.Views;
using Snugfit.Engine;

namespace Game.Tests.screens;

public class CoinFlightTests
{
    [Fact]
    public void A_flight_raises_its_first_and_last_arrivals_once_each_on_schedule()
    {
        using var s = new ResultScreenScene();
        s.Open();
        s.WaitUntilInteractive();
        var flight = s.Panel.MovingCoin!;
        var first = new List<double>();
        var last = new List<double>();
        double start = s.Host.Now;

        flight.Move(() => first.Add(s.Host.Now - start), () => last.Add(s.Host.Now - start));
        s.Host.Step(4);

        Assert.Single(first);
        Assert.Single(last);
        Assert.Equal(1.75, first[0], 1);
        // Coins land 0.05 s apart, the first at 1.75 s. Ten coins would put the last arrival at
        // 1.7 + 0.5 = 2.2 s; a single coin would make both arrivals coincide.
        Assert.Equal(1.7 + 0.05 * flight.Coins.Count, last[0], 1);
        Assert.All(flight.Coins, c => Assert.False(c.activeSelf));
        Assert.Equal(1f, flight.GetDuration());
    }

    [Fact]
    public void A_new_flight_drops_the_callbacks_of_the_one_before()
    {
        using var s = new ResultScreenScene();
        s.Open();
        s.WaitUntilInteractive();
        var flight = s.Panel.MovingCoin!;
        int old = 0, fresh = 0;

        flight.Move(() => old++, () => old++);
        // Stops well before the first arrival at 1.75 s, so the old callbacks are still pending
        // when the second flight starts.
        s.Host.Step(0.5);
        flight.Move(() => fresh++, () => fresh++);
        s.Host.Step(4);

        Assert.Equal(0, old);
        // Both callbacks of the new flight raise the same counter, so 2 means one first and one
        // last arrival.
        Assert.Equal(2, fresh);
    }

    [Fact]
    public void Coins_land_on_the_coin_display()
    {
        using var s = new ResultScreenScene();
        s.Open();
        s.WaitUntilInteractive();
        var target = s.Panel.MovingCoin!.TargetPosition!.position;
        Assert.True(s.Panel.MovingCoin.TargetPosition.IsChildOf(s.Panel.GetComponentInChildren<CurrencyElement>()!.transform));
        var coin = s.Panel.MovingCoin!.Coins[0];
        s.Panel.MovingCoin.Move(null, null);
        // A coin is deactivated when it lands, which makes this the moment to compare its position
        // with the target.
        Assert.True(s.Host.RunUntil(() => !coin.activeSelf, 3));
        Assert.True(System.Numerics.Vector3.Distance(target, coin.transform.position) < 1f);
    }

    [Fact]
    public void A_flight_without_coins_still_reports_both_arrivals()
    {
        using var host = new HeadlessHost();
        var flight = new SceneObject("Coins").AddComponent<MovingCoinAnimator>();
        int first = 0, last = 0;
        flight.Move(() => first++, () => last++);
        // No time is stepped: with no coins, Move has to call both back before it returns.
        Assert.Equal((1, 1), (first, last));
    }

    /// <summary>
    /// The gap is tried at the first, last and middle place, because the end coins are the ones
    /// tied to the two arrivals.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(1)]
    public void A_missing_coin_sprite_still_lets_the_reward_land_once(int missing)
    {
        using var host = new HeadlessHost();
        var flight = new SceneObject("Coins").AddComponent<MovingCoinAnimator>();
        var coins = new List<SceneObject?>();
        for (int i = 0; i < 3; i++)
        {
            var coin = new SceneObject("Coin" + i);
            coin.transform.SetParent(flight.transform, false);
            coins.Add(i == missing ? null : coin);
        }
        // The list is private and is set by reflection. Renaming the field still compiles, but
        // fails here at run time.
        typeof(MovingCoinAnimator).GetField("_coins", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(flight, coins);
        int first = 0, last = 0;

        flight.Move(() => first++, () => last++);
        host.Step(4);

        Assert.Equal((1, 1), (first, last));
    }
}
