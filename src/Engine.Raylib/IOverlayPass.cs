using Snugfit.Engine;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// Something drawn on top of the 3D scene at window resolution, in order: the UI canvases, then
/// developer tools. The renderer calls every registered pass after the scene is drawn.
/// </summary>
public interface IOverlayPass
{
    /// <summary>Lower draws first.</summary>
    int Order { get; }

    void Draw(World world);
}
