using TalvexUtils;

namespace Toolkit.Tests.foundation.utils;

public class UnixTimeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Seconds_of_zero_or_less_give_the_minimum_date(int seconds) =>
        Assert.Equal(DateTime.MinValue, seconds.FromUnixTimestamp());

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    public void Milliseconds_of_zero_or_less_give_the_minimum_date(long milliseconds) =>
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(milliseconds));

    [Fact]
    public void First_second_and_millisecond_after_the_epoch_are_utc()
    {
        var second = DateTimeExtensions.FromUnixTimestamp(1);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), second);
        Assert.Equal(DateTimeKind.Utc, second.Kind);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc), DateTimeExtensions.FromUnixTimestamp(1L));
    }

    [Theory]
    [InlineData("2001-09-09T01:46:40.000Z")]
    [InlineData("2024-02-29T23:59:59.999Z")]
    [InlineData("2038-01-19T03:14:07.000Z")]
    [InlineData("2150-06-01T12:00:00.123Z")]
    public void Round_trips_with_the_framework_unix_time(string iso)
    {
        var date = DateTimeOffset.Parse(iso, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(date.UtcDateTime, date.ToUnixTimeMilliseconds().FromUnixTimestamp());
        var seconds = date.ToUnixTimeSeconds();
        if (seconds <= int.MaxValue)
            Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime, ((int)seconds).FromUnixTimestamp());
    }

    [Fact]
    public void Milliseconds_past_the_calendar_give_its_last_moment() =>
        Assert.Equal(DateTime.MaxValue.Ticks, long.MaxValue.FromUnixTimestamp().Ticks);
}
