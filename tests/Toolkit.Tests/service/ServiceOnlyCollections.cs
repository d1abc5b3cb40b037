namespace Toolkit.Tests.Service;

/// <summary>
/// Names of the collections for test classes that use nothing but their own service process and an
/// HTTP client: no engine world, no preferences, no process-wide settings. Each runs beside the
/// engine tests and beside the others.
/// </summary>
internal static class ServiceOnlyCollections
{
    public const string EnvelopeChecks = "service only: envelope checks";
    public const string FaultInjection = "service only: fault injection";
    public const string ReportingEndpoints = "service only: reporting endpoints";
    public const string InitializeHandshake = "service only: initialize handshake";
    public const string AdminAccess = "service only: admin access";
    public const string CommandLine = "service only: command line";
}
