/*
 * Keeps the demo names the command line accepts in step with the demos that have a builder, and
 * checks how a name is parsed or refused.
 */
using Snugfit;

namespace Game.Tests.App;

public class CommandLineDemoTests
{
    [Fact]
    public void Every_demo_the_command_line_accepts_has_a_builder_and_no_builder_is_unreachable()
    {
        Assert.Equal(AppOptions.DemoNames.Order(), AppSession.Demos.Keys.Order());
    }

    [Theory]
    [InlineData("ui")]
    [InlineData("table")]
    public void A_known_demo_is_taken(string name)
    {
        Assert.Equal(name, AppOptions.Parse(new[] { "--demo", name }).Demo);
    }

    /// <summary>
    /// "UI" is refused although "ui" is known, so the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("tabel")]
    [InlineData("UI")]
    public void An_unknown_demo_is_a_command_line_error_naming_the_known_ones(string name)
    {
        var e = Assert.Throws<AppOptionsException>(() => AppOptions.Parse(new[] { "--demo", name }));
        Assert.Contains("models", e.Message);
    }
}
