/*
 * Checks how the play order is read, from text by LevelCatalog.Parse and from the content folder
 * by LevelCatalog.Load. Bad input is reported through errors that ErrorLog gathers, while the
 * valid names still come back.
 */
using Game.Scripts.Controllers;
using Game.Tests.content;
using Snugfit.Engine;

namespace Game.Tests.Flow;

public class LevelCatalogTests
{
    [Fact]
    public void The_list_is_read_in_order_without_comments_blank_lines_or_surrounding_spaces()
    {
        // The third name has spaces on both sides and a carriage return before the line feed, and
        // must still come out as "11".
        var names = LevelCatalog.Parse("# play order\n1\n\n  11 \r\n# later\nFixture_A-2\n");

        Assert.Equal(new[] { "1", "11", "Fixture_A-2" }, names);
    }

    [Theory]
    [InlineData("../Secrets")]
    [InlineData("Level 3")]
    [InlineData("a/b")]
    public void A_line_that_is_not_a_plain_name_is_left_out_with_an_error(string bad)
    {
        using var errors = new ErrorLog();

        var names = LevelCatalog.Parse($"1\n{bad}\n2");

        Assert.Equal(new[] { "1", "2" }, names);
        Assert.Contains(errors.Lines, l => l.Contains($"'{bad}'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_list_gives_no_levels_and_says_so()
    {
        var root = Resources.ContentRoot;
        var empty = Directory.CreateTempSubdirectory("snugfit-nolist").FullName;
        // ContentRoot is static, so it is put back before the folder goes, even when an assertion
        // fails.
        try
        {
            Resources.ContentRoot = empty;
            using var errors = new ErrorLog();

            Assert.Empty(LevelCatalog.Load());
            Assert.Contains(errors.Lines, l => l.Contains(LevelCatalog.ListPath, StringComparison.Ordinal));
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(empty, true);
        }
    }
}
