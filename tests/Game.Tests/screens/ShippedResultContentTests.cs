/*
 * Checks the content copied beside the test assembly rather than made-up data: league sizes and
 * progress ranges, flag pictures, and the sprites named by GameOverPanelBuilder. LoadShipped
 * points the static Resources.ContentRoot at that folder and loads the result screen's content,
 * and picture paths are then looked up as .png files there. The tests create a HeadlessHost first
 * so that the engine is running when content is loaded.
 */
using Game.Scripts.Helpers;
using Game.Scripts.Views;
using Snugfit.Engine;

namespace Game.Tests.screens;

public class ShippedResultContentTests
{
    private static ResultScreenContent LoadShipped()
    {
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        return ResultScreenContent.Load();
    }

    [Fact]
    public void The_leagues_grow_and_the_first_outlasts_three_levels()
    {
        using var host = new HeadlessHost();
        var leagues = LoadShipped().Leagues;

        Assert.True(leagues.Length >= 5);
        Assert.All(leagues, l =>
        {
            Assert.False(string.IsNullOrWhiteSpace(l.LeagueName));
            // Besides a minimum of at least 1, this proves that the minimum does not exceed the
            // maximum.
            Assert.InRange(l.MINProgressAmount, 1, l.MAXProgressAmount);
        });
        for (int i = 1; i < leagues.Length; i++)
        {
            // The number of players must rise with every league, while the largest step may stay
            // the same from one to the next.
            Assert.True(leagues[i].PlayerCount > leagues[i - 1].PlayerCount);
            Assert.True(leagues[i].MAXProgressAmount >= leagues[i - 1].MAXProgressAmount);
        }
        // Three showings climb at most three maximal steps and must stay above place 1.
        Assert.True(leagues[0].PlayerCount - 3 * leagues[0].MAXProgressAmount > 1);
    }

    [Fact]
    public void Every_flag_and_the_players_own_are_pictures_in_the_content()
    {
        using var host = new HeadlessHost();
        var flags = LoadShipped().Flags;

        Assert.NotNull(flags);
        Assert.True(flags!.Flags!.Count >= 21);
        Assert.Contains("row", flags.Flags.Keys);
        foreach (var (code, sprite) in flags.Flags)
        {
            // Codes are stored in lower case, yet the lookup of "ROW" below still finds its flag,
            // so callers may pass either case.
            Assert.Equal(code, code.ToLowerInvariant());
            Assert.NotNull(Resources.FindFile(sprite.texturePath, ".png"));
        }
        Assert.Equal("Sprites/Flags/row", flags.GetFlag("ROW")!.texturePath);
    }

    [Fact]
    public void The_pictures_loaded_ahead_cover_every_flag_a_row_can_draw_once_each()
    {
        using var host = new HeadlessHost();
        var content = LoadShipped();
        var flags = content.Flags!;
        var ahead = content.PicturesChosenInPlay().ToList();

        Assert.Equal(ahead.Count, ahead.Distinct().Count());
        // No flag belongs to "zz", so this is the default picture. It has to be loaded ahead as
        // well, since a row with an unknown code draws it.
        Assert.Contains(flags.GetFlag("zz")!.texturePath, ahead);
        foreach (var code in flags.Flags!.Keys) Assert.Contains(flags.GetFlag(code)!.texturePath, ahead);
        // Content without flags gives an empty list instead of failing.
        Assert.Empty(new ResultScreenContent().PicturesChosenInPlay());
    }

    [Fact]
    public void Unknown_or_missing_codes_fall_back_to_the_default_flag()
    {
        using var host = new HeadlessHost();
        var flags = LoadShipped().Flags!;
        var errors = new List<string>();
        void OnLine(LogChannel channel, string text) { if (channel == LogChannel.Error) errors.Add(text); }
        EngineLog.LineWritten += OnLine;
        try
        {
            Assert.Equal("Sprites/Flags/default", flags.GetFlag("zz")!.texturePath);
            Assert.Equal("Sprites/Flags/default", flags.GetFlag(null)!.texturePath);
            Assert.Equal("Sprites/Flags/default", flags.GetFlag("")!.texturePath);
        }
        finally
        {
            EngineLog.LineWritten -= OnLine;
        }
        // Three lookups but two errors: null and empty are reported, while an unknown code such as
        // "zz" gets the default flag without this message.
        Assert.Equal(2, errors.Count(e => e.Contains("Country Code is NULL or EMPTY!!!")));
    }

    [Fact]
    public void Every_sprite_the_screen_names_is_in_the_content()
    {
        using var host = new HeadlessHost();
        // Called for its side effect of setting the content root that FindFile searches.
        LoadShipped();
        // Reflection picks the public constants whose names end in "Sprite", so a new one is
        // covered without touching this test. Such a constant must be a string, or the cast fails.
        var paths = typeof(GameOverPanelBuilder).GetFields()
            .Where(f => f.IsLiteral && f.Name.EndsWith("Sprite", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!).ToArray();
        // Assert.All passes on an empty list, so a naming change that matched nothing would
        // otherwise go unnoticed.
        Assert.NotEmpty(paths);
        Assert.All(paths, p => Assert.NotNull(Resources.FindFile(p, ".png")));
    }
}
