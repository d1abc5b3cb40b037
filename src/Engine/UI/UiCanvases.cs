/*
 * Holds canvases in the order they were added and rebuilds one shared draw list from them on
 * request.
 */
namespace Snugfit.Engine.UI;

/// <summary>The enabled canvases of a world and their shared draw list.</summary>
internal sealed class UiCanvases : EngineSystem
{
    private readonly List<Canvas> _canvases = new();

    public UiDrawList DrawList { get; } = new();

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Add(Canvas canvas)
    {
        // Adding a canvas again keeps its first position.
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public UiDrawList Rebuild()
    {
        DrawList.Rebuild(_canvases);
        return DrawList;
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        // Drops a destroyed canvas; if Remove already ran, this does nothing.
        if (c is Canvas canvas) _canvases.Remove(canvas);
    }
}
