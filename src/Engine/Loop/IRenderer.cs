namespace Snugfit.Engine;

/// <summary>Draws the world once per frame. The window host attaches one; headless runs have none.</summary>
public interface IRenderer
{
    void Render(World world);
}
