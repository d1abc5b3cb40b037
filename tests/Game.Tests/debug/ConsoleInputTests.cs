/*
 * Checks how keys and pointer are shared between the developer console and the game. The
 * constructor puts a ConsoleInputSource between a simulated window and the static Input. A test
 * changes _window, runs a frame so that the change is taken up, and reads through Input what the
 * game would see. Input held while the console had it stays hidden from the game until it is
 * released.
 */
using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.RaylibHost.ImGuiBridge;

namespace Game.Tests.debug;

public sealed class ConsoleInputTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    private readonly DeveloperConsole _console = new();
    private readonly SimulatedInput _window = new();

    public ConsoleInputTests()
    {
        Input.Source = new ConsoleInputSource(_window, _console);
    }

    public void Dispose()
    {
        _console.Dispose();
        _host.Dispose();
    }

    private void Frame() => _host.Frame(1f / 60f);

    /// <summary>
    /// The frame between press and release matters: without it the key would be up again before a
    /// frame had seen it down.
    /// </summary>
    private void Tap(Key key)
    {
        _window.SetKey(key, true);
        Frame();
        _window.SetKey(key, false);
        Frame();
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.BackQuote)]
    public void F1_and_the_back_quote_toggle_the_console_and_the_game_never_sees_them(Key key)
    {
        _window.SetKey(key, true);
        Frame();
        Assert.True(_console.IsOpen);
        Assert.True(_console.Pass.Visible);
        Assert.False(Input.GetKey(key));

        // The key is still held from the first press, so it has to be let go before Tap can make a
        // new press that closes the console.
        _window.SetKey(key, false);
        Frame();
        Tap(key);
        Assert.False(_console.IsOpen);
        Assert.False(Input.GetKey(key));
    }

    [Fact]
    public void While_open_the_console_takes_the_pointer_and_the_keys()
    {
        var at = new Vector2(200, 300);
        Tap(Key.F1);

        _window.Press(at);
        _window.SetKey(Key.Space, true);
        Frame();

        Assert.False(Input.GetMouseButton(0));
        Assert.NotEqual(at, Input.mousePosition);
        Assert.False(Input.GetKey(Key.Space));
    }

    [Fact]
    public void Escape_closes_the_console_and_stays_hidden_from_the_game_until_it_is_let_go()
    {
        Tap(Key.F1);

        _window.SetKey(Key.Escape, true);
        Frame();
        Assert.False(_console.IsOpen);
        Assert.False(Input.GetKey(Key.Escape));
        // The console is already closed over these frames, so Escape stays hidden only because it
        // has been held since the console took it.
        Frame();
        Frame();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));

        _window.SetKey(Key.Escape, false);
        Frame();
        _window.SetKey(Key.Escape, true);
        Frame();
        Assert.True(Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void A_press_held_while_the_console_closes_reaches_the_game_only_after_it_is_released()
    {
        var at = new Vector2(100, 100);
        Tap(Key.F1);
        _window.Press(at);
        Frame();
        // The mouse button stays down while F1 closes the console. The pointer's position reaches
        // the game at once, but the button does not.
        Tap(Key.F1);
        Assert.False(_console.IsOpen);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(at, Input.mousePosition);

        _window.Release(at);
        Frame();
        _window.Press(at);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void With_the_console_closed_the_game_gets_its_input_unchanged()
    {
        var at = new Vector2(50, 60);
        _window.Press(at);
        _window.SetKey(Key.Escape, true);
        Frame();

        Assert.False(_console.IsOpen);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(at, Input.mousePosition);
        Assert.True(Input.GetKeyDown(Key.Escape));
    }
}
