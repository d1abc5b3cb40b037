/*
 * Feeds the developer console's ImGui pass with hand-made input and checks the layout of the
 * options page, a click and a typed number. RunFrames pairs console and game frames, and the tests
 * aim at entries through LastRect, so the constructor opens the console and runs two frames before
 * a test measures anything. Stats are initialised before that, since options such as Level work on
 * PlayerData.
 */
using System.Numerics;
using Game.Scripts.Debug;
using Game.Scripts.Models;
using ImGuiNET;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost.ImGuiBridge;
using TalvexAnalytics;
using VelStats;

namespace Game.Tests.debug;

/// <summary>The console page run through ImGui without a window: layout, a button press and an edit.</summary>
public sealed class ConsolePageTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly DeveloperConsole _console = new();
    private readonly ImGuiFrameInput _input = new() { DisplaySize = new Vector2(540, 960) };

    public ConsolePageTests()
    {
        PlayerPrefs.DeleteAll();
        PlayerData.ResetDeclarations();
        PlayerStats.Initialize(PlayerData.Stats);
        _console.RunStartupHooks(SROptions.OnStartup);
        _console.Open();
        RunFrames(2);
    }

    public void Dispose()
    {
        // The analytics controller is static and a test subscribes to its ReportSent, so its state
        // is reset between tests.
        TalAnalyticsController.ResetStatics();
        _console.Dispose();
        _host.Dispose();
        PlayerPrefs.DeleteAll();
    }

    /// <summary>A console frame, then a game frame (which runs what the console handed over).</summary>
    private void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _console.Pass.BuildFrame(_input);
            _host.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// Single throws when no entry, or more than one, has this member name.
    /// </summary>
    private OptionEntry Entry(string member) => _console.Page.Entries.Single(e => e.MemberName == member);

    /// <summary>
    /// ImGui needs the pointer over a button before the press, and the button fires on release, so
    /// hover, press and release get frames of their own. A rectangle from (20, 100) to (520, 130)
    /// is clicked at (270, 115).
    /// </summary>
    private void Click(OptionEntry entry)
    {
        var (min, max) = entry.LastRect;
        _input.MousePosition = (min + max) * 0.5f;
        RunFrames(1);
        _input.LeftButton = true;
        RunFrames(1);
        _input.LeftButton = false;
        RunFrames(2);
    }

    [Fact]
    public void Every_option_is_laid_out_inside_the_window()
    {
        Assert.True(_console.Pass.LastVertexCount > 500);
        foreach (var entry in _console.Page.Entries)
        {
            var (min, max) = entry.LastRect;
            Assert.True(max.Y > min.Y, entry.ToString());
            // Read-only text has to have height but is let off the minimum width.
            if (entry.Kind != OptionKind.ReadOnlyText) Assert.True(max.X - min.X > 40f, entry.ToString());
            Assert.InRange(max.Y, 0f, 960f);
        }
    }

    [Fact]
    public void Pressing_a_button_runs_its_option_with_the_game_on_the_next_frame()
    {
        var reports = new List<string>();
        TalAnalyticsController.ReportSent += (name, _, _) => reports.Add(name);

        Click(Entry(nameof(SROptions.SendOnlyStringParameter)));

        Assert.Equal(new[] { "Test Event 2" }, reports);
    }

    [Fact]
    public void Typing_a_number_into_an_integer_option_sets_it()
    {
        var level = Entry(nameof(SROptions.Level));
        var (min, max) = level.LastRect;
        // The field is on the right half of the row, left of its step buttons.
        _input.MousePosition = new Vector2(min.X + (max.X - min.X) * 0.55f, (min.Y + max.Y) * 0.5f);
        _input.LeftButton = true;
        RunFrames(1);
        _input.LeftButton = false;
        RunFrames(1);
        // Ctrl+A selects the number already in the field, so that 27 replaces it instead of being
        // added to its digits.
        _input.KeysHeld.Add(ImGuiKey.LeftCtrl);
        _input.KeysHeld.Add(ImGuiKey.A);
        RunFrames(1);
        _input.KeysHeld.Clear();
        RunFrames(1);
        _input.Characters.AddRange("27");
        RunFrames(1);
        // Enter confirms the edit, and the frames after it let the new value reach the player data
        // before it is read.
        _input.KeysHeld.Add(ImGuiKey.Enter);
        RunFrames(1);
        _input.KeysHeld.Clear();
        RunFrames(2);

        Assert.Equal(27, PlayerData.Instance.PlayerLevel);
    }
}
