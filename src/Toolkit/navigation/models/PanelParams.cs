/*
 * Names the panel to open, with the inherited callbacks.
 */
namespace TalvexNavigation.Models;

public class PanelParams : ContentParams
{
    public PanelParams(string contentType) : base(contentType) { }

    /// <summary>
    /// The clone keeps the runtime type and shares the callback delegates.
    /// </summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
