/*
 * Counts calls to the label factory to show that NumberLabelCache hands back the stored string for
 * a repeated number, and makes it anew once the current culture changes or the cache fills.
 */
using System.Globalization;
using Game.Scripts.Helpers;

namespace Game.Tests.Screens;

public class NumberLabelCacheTests
{
    [Fact]
    public void A_value_is_labelled_once_until_the_culture_changes_or_the_cache_is_full()
    {
        int made = 0;
        var labels = new NumberLabelCache(n => { made++; return n.ToString("N0", CultureInfo.CurrentCulture); });
        using (CultureScope.English())
        {
            var first = labels[1234];
            Assert.Equal("1,234", first);
            Assert.Same(first, labels[1234]);
            Assert.Equal(1, made);
        }
        using (new CultureScope("de-DE"))
        {
            Assert.Equal("1.234", labels[1234]);
            Assert.Equal(2, made);
            // The keys start at 10,000, so none of them is 1234; together with the entry already
            // held they exceed Capacity.
            for (long v = 0; v < NumberLabelCache.Capacity; v++) _ = labels[v + 10_000];
            // Full: it started over, so the first value is made again.
            made = 0;
            Assert.Equal("1.234", labels[1234]);
            Assert.Equal(1, made);
        }
    }
}
