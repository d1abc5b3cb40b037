using Snugfit.Engine;

namespace Game.Scripts.Views;

/// <summary>
/// An on-screen cursor image that follows the mouse, for screen recordings on a desktop: K and L
/// pick the previous or next image, Space swaps between it and the system cursor.
/// </summary>
public class FakeCursor : Component
{
    [SerializeField] private SceneObject[] _cursors = Array.Empty<SceneObject>();
    public int currentCursor;

    private bool _enabled;

    public bool IsShowing => _enabled;

    protected override void OnEnable()
    {
        Cursor.visible = false;
        ShowOnly(currentCursor);
        _enabled = true;
    }

    protected override void OnDisable() => Cursor.visible = true;

    protected override void Update()
    {
        var p = Input.mousePosition;
        transform.position = new System.Numerics.Vector3(p.X, p.Y, transform.position.Z);
        if (_cursors.Length > 0 && Input.GetKeyDown(Key.K))
        {
            currentCursor = currentCursor <= 0 ? _cursors.Length - 1 : currentCursor - 1;
            ShowOnly(currentCursor);
        }
        if (_cursors.Length > 0 && Input.GetKeyDown(Key.L))
        {
            currentCursor = currentCursor >= _cursors.Length - 1 ? 0 : currentCursor + 1;
            ShowOnly(currentCursor);
        }
        if (Input.GetKeyDown(Key.Space))
        {
            _enabled = !_enabled;
            Cursor.visible = !_enabled;
            if (_enabled) ShowOnly(currentCursor);
            else HideAll();
        }
    }

    private void ShowOnly(int index)
    {
        HideAll();
        if (index >= 0 && index < _cursors.Length) _cursors[index]?.SetActive(true);
    }

    private void HideAll()
    {
        foreach (var c in _cursors) c?.SetActive(false);
    }
}
