using Snugfit.Engine.RaylibHost;

namespace Snugfit;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 could not run (no display, a failure), 2 bad command line, 3 the data folder is in use by another running game.</summary>
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppOptionsException e)
        {
            Console.Error.WriteLine($"snugfit: {e.Message}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (!options.Headless && !RaylibWindowHost.HasDisplay)
        {
            Console.Error.WriteLine("snugfit: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); run it in a desktop session, under xvfb-run, or with --headless");
            return 1;
        }
        return AppRunner.Run(options);
    }
}
