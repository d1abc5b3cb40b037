namespace Snugfit.Engine.UI;

/// <summary>
/// Something that can take the Escape key (the developer console, a popup with a close button).
/// Handlers are offered the key from the highest priority down, the latest added first among equals;
/// the first that returns true keeps it.
/// </summary>
public interface IEscapeHandler
{
    bool HandleEscape();
}
