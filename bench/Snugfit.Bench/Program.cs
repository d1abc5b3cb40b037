/*
 * Runs the probe named by the first argument and stops there; any other command line, an empty one
 * included, goes whole to BenchmarkDotNet's switcher over this assembly's benchmark classes.
 */
using BenchmarkDotNet.Running;

namespace Snugfit.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--alloc-probe")
        {
            AllocationProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--memory-probe")
        {
            MemoryProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "--physics-trace")
        {
            PhysicsTraceProbe.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
