/*
 * Opening a view stores the request's parameters and callbacks, activates the object and raises
 * Opening. Opened and Closed are separate reports, raised only when OnOpened or OnClosed is
 * called; the Close here merely deactivates the object.
 */
using Snugfit.Engine;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>Base of every view: a scene object that is active exactly while its screen is open.</summary>
public abstract class ContentBase : Component
{
    public string ContentType = "";
    /// <summary>
    /// Read when OnClosed runs, so the result must be set before that.
    /// </summary>
    public bool IsSuccess;

    public ContentParams? Params { get; protected set; }
    public Action? OpenCallback { get; protected set; }
    public Action<bool>? CloseCallback { get; protected set; }

    public event Action? Opening;
    public event Action? Opened;
    public event Action<bool>? Closed;

    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    public virtual void Close() => gameObject.SetActive(false);

    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    public virtual void OnClosed()
    {
        // The event goes first, so ContentManagerBase.ContentClosed has cleared the active view
        // before the request's own callback runs.
        Closed?.Invoke(IsSuccess);
        CloseCallback?.Invoke(IsSuccess);
    }

    protected void Initialize(ContentParams contentParams)
    {
        Params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    protected void InternalActivateContent()
    {
        gameObject.SetActive(true);
        OnOpening();
    }

    protected void OnOpening() => Opening?.Invoke();
}
