namespace Snugfit.Engine;

/// <summary>Where the pointer and keys come from: the window, or a simulation.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state at the start of this frame.</summary>
    void Poll(InputFrame frame);
}
