using Snugfit;

namespace Game.Tests.app;

public class CodeWarmupTests
{
    [Fact]
    public void The_warm_up_compiles_the_game_and_engine_code_without_failing()
    {
        // Every method of the five game assemblies that has a body; a failure would surface here
        // rather than as a silently shorter warm-up.
        CodeWarmup.Run();

        Assert.True(CodeWarmup.Prepared > 2000, $"only {CodeWarmup.Prepared} methods compiled");
    }
}
