namespace Snugfit;

/// <summary>A command line the application cannot run with; the message names the option.</summary>
public sealed class AppOptionsException : Exception
{
    public AppOptionsException(string message) : base(message) { }
}
