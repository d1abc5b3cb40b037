using Snugfit.LoadTest;
using Snugfit.LoadTest.Seeding;

if (args.Length > 0 && args[0] == SeedCommand.Name)
    return await SeedCommand.RunAsync(args[1..]);

LoadOptions options;
try
{
    options = LoadOptions.Parse(args, Environment.GetEnvironmentVariable);
}
catch (FormatException ex)
{
    Console.Error.WriteLine("LoadTest: " + ex.Message);
    Console.Error.Write(LoadOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.Write(LoadOptions.Usage);
    return 0;
}

// Enough threads from the start that the load does not wait for the pool to grow.
ThreadPool.GetMinThreads(out var workers, out var io);
ThreadPool.SetMinThreads(Math.Max(workers, Math.Min(options.Connections, 256)), io);

LoadResult result;
try
{
    result = await new LoadRun(options).RunAsync();
}
catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException or System.Text.Json.JsonException or KeyNotFoundException)
{
    Console.Error.WriteLine("LoadTest: can not read the service's statistics: " + ex.Message);
    return 1;
}
Console.WriteLine(result.Line);
// Fewer reports held than were acknowledged is a loss.
return result.Stored < result.Sent ? 1 : 0;
