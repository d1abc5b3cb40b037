namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// The in-game developer console: an options page drawn with ImGui over the game. F1 or the
/// back-quote key opens and closes it; Escape closes it. Option containers register through the
/// start-up hooks given to <see cref="Attach"/>, which the console calls once with its registry.
/// </summary>
public sealed class DeveloperConsole : IDisposable
{
    private RaylibWindowHost? _host;
    private bool _disposed;

    /// <summary>A console not yet on a window (<see cref="Attach"/> puts one there).</summary>
    /// <param name="fontPath">A TTF file for the page's text; ImGui's own font when missing.</param>
    public DeveloperConsole(string? fontPath = null)
    {
        Pass = new ImGuiOverlayPass(fontPath) { Layout = DrawPage };
    }

    /// <summary>The console attached to the running window; null when there is none (headless).</summary>
    public static DeveloperConsole? Current { get; private set; }

    public OptionsPage Page { get; } = new();

    public ImGuiOverlayPass Pass { get; }

    public bool IsOpen { get; private set; }

    /// <summary>Raised with the new state when the console opens or closes.</summary>
    public event Action<bool>? OpenChanged;

    /// <summary>
    /// Puts the console on the window: its pass goes after the UI, its input filter in front of the
    /// game's input, and each start-up hook is called with the registry's add method. Returns null,
    /// and the game runs without a console, when ImGui's native library cannot be loaded here.
    /// </summary>
    public static DeveloperConsole? Attach(RaylibWindowHost host, string? fontPath, params Action<Action<object>>[] startupHooks)
    {
        ArgumentNullException.ThrowIfNull(host);
        DeveloperConsole console;
        try
        {
            console = new DeveloperConsole(fontPath) { _host = host };
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException or TypeInitializationException)
        {
            EngineLog.LogError("console: ImGui cannot start on this system (" + e.Message + "); the developer console is off");
            return null;
        }
        host.Renderer.AddOverlay(console.Pass);
        Input.Source = new ConsoleInputSource(host.InputSource, console);
        console.RunStartupHooks(startupHooks);
        Current = console;
        return console;
    }

    /// <summary>Calls each hook with the registry's add method; a failing hook is logged, the rest still run.</summary>
    public void RunStartupHooks(params Action<Action<object>>[] startupHooks)
    {
        foreach (var hook in startupHooks)
        {
            try
            {
                hook(Page.AddContainer);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, this);
            }
        }
    }

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    public void Toggle() => SetOpen(!IsOpen);

    private void SetOpen(bool open)
    {
        if (IsOpen == open) return;
        IsOpen = open;
        Pass.Visible = open;
        OpenChanged?.Invoke(open);
    }

    private void DrawPage() => OptionsPageView.Draw(Page, Close);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
        if (_host != null)
        {
            _host.Renderer.RemoveOverlay(Pass);
            if (Input.Source is ConsoleInputSource) Input.Source = _host.InputSource;
        }
        Pass.Dispose();
    }
}
