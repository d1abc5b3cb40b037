/*
 * Feeds raw response bodies to TalGmHelper.GetServerResult and checks three things together:
 * whether the request counts as accepted, whether a parsed result comes back, and what lands in
 * the error log.
 */
using Snugfit.Engine;
using TalvexGM;
using Toolkit.Tests.foundation;

namespace Toolkit.Tests.Service;

public sealed class ServerResultTests
{
    /// <summary>
    /// A code that is not a whole number is refused even though the message prints 0: "ok" and 0.5
    /// both report ServerReturnCode 0 followed by the raw value. A missing code reports -1.
    /// </summary>
    [Theory]
    [InlineData("""{"ServerReturnCode":0,"playerId":5}""", true, null)]
    [InlineData("""{"ServerReturnCode":"0"}""", true, null)]
    [InlineData("""{"ServerReturnCode":1}""", false, "Server Error! ServerReturnCode: 1 result[\"ServerReturnCode\"] = 1")]
    [InlineData("""{"ServerReturnCode":"-1"}""", false, "Server Error! ServerReturnCode: -1 result[\"ServerReturnCode\"] = -1")]
    [InlineData("""{"ServerReturnCode":"ok"}""", false, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = ok")]
    [InlineData("""{"ServerReturnCode":0.5}""", false, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = 0.5")]
    [InlineData("""{"playerId":5}""", false, "Server Error! ServerReturnCode: -1")]
    [InlineData("""[0]""", false, "Server Error! ServerReturnCode: -1")]
    [InlineData("""<html>502</html>""", false, "Response CAN NOT be parsed: <html>502</html>")]
    [InlineData("", false, "Response CAN NOT be parsed: ")]
    public void The_service_accepted_a_request_exactly_when_its_return_code_reads_as_zero(string response, bool accepted, string? error)
    {
        using var log = new LogCapture();

        Assert.Equal(accepted, TalGmHelper.GetServerResult(response, out var result));

        // Refusal does not clear the result: {"playerId":5} is refused but still returned, while
        // an array, HTML or empty text gives null.
        Assert.Equal(response.StartsWith('{'), result != null);
        var errors = log.On(LogChannel.Error).ToList();
        if (error == null) Assert.Empty(errors);
        else Assert.Equal("[TalGmHelper] : " + error, Assert.Single(errors));
    }
}
