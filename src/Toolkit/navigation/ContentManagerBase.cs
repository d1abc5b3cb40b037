/*
 * Looks up the view for a request and tracks it as the single active one until it reports that it
 * has closed. Initialize subscribes to the view's Opened and Closed events and makes it active;
 * ContentOpened and ContentClosed answer those events, drop the subscriptions and pass the news on
 * as the manager's own events. Close here only announces the closing, so hiding the view is left
 * to subclasses. CloseAndDo uses the same Closed event to run an action once the view is gone.
 */
using Snugfit.Engine;
using TalvexCoroutine;
using TalvexLog;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// The registry from content type to the views present in the scene, and the open/close handshake
/// between a manager and its active view.
/// </summary>
public abstract class ContentManagerBase : Component
{
    private const string ActiveVariation = "Default";

    public UiVariationsDictionary Variations = CreateDefaultVariations();
    private readonly Dictionary<Type, string> _typeDictionary = new();
    /// <summary>
    /// Holds one action at most; a newer CloseAndDo request replaces it.
    /// </summary>
    private Action? _doAfterCloseAction;
    // The handshake's handlers, made with the manager: opening and closing views allocates nothing.
    private readonly Action _contentOpened;
    private readonly Action<bool> _contentClosed;
    private readonly Action<string> _onClosedForPendingAction;
    private readonly Action<object?> _runPendingAction;
    protected readonly TalLog Log = new("ContentManagerBase", DebugLevels.Info);

    public ContentParams? ActiveParams { get; protected set; }
    public ContentBase? ActiveView { get; protected set; }

    public event Action<string>? Opening;
    public event Action<string>? Opened;
    public event Action<string>? Closing;
    public event Action<string>? Closed;
    public event Action<string>? ActiveViewChanged;

    protected ContentManagerBase()
    {
        _contentOpened = ContentOpened;
        _contentClosed = ContentClosed;
        _onClosedForPendingAction = OnClosedForPendingAction;
        _runPendingAction = _ =>
        {
            // Emptied before the call, so an action that itself calls CloseAndDo does not have its
            // new request wiped.
            var action = _doAfterCloseAction;
            _doAfterCloseAction = null;
            action?.Invoke();
        };
    }

    private static UiVariationsDictionary CreateDefaultVariations()
    {
        var v = new UiVariationsDictionary();
        v.Add(ActiveVariation, new ContentDefinitionDictionary());
        return v;
    }

    /// <summary>
    /// Throws KeyNotFoundException, after logging, if the public Variations table no longer has a
    /// "Default" entry.
    /// </summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (!Variations.TryGetValue(ActiveVariation, out var defs))
            {
                Log.Error("Variation " + ActiveVariation + " definitions does not exist. Fallback to Default.");
                throw new KeyNotFoundException(ActiveVariation);
            }
            return defs;
        }
    }

    protected override void Start() => IndexViewClasses();

    /// <summary>Maps every registered view class to its content type (once, at start).</summary>
    protected void IndexViewClasses()
    {
        foreach (var kv in Definitions)
        {
            if (kv.Value == null) continue;
            // The first entry of a class wins: if two content types use the same view class,
            // GetDefinition returns the one enumerated first.
            _typeDictionary.TryAdd(kv.Value.GetType(), kv.Key);
        }
    }

    /// <summary>
    /// A content type already in the table keeps its first view. Lookups read only the "Default"
    /// table, so a view added under another variation is not found by Initialize.
    /// </summary>
    public void AddDefinition(string contentType, ContentBase content, string variation = ActiveVariation)
    {
        if (!Variations.TryGetValue(variation, out var table))
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            table = new ContentDefinitionDictionary();
            Variations.Add(variation, table);
        }
        if (!table.ContainsKey(contentType)) table.Add(contentType, content);
        else Log.Error(contentType + " alreadys EXISTS in definitions!");
    }

    /// <summary>
    /// Works only for classes indexed at Start, matched by exact runtime type; a base class or a
    /// view added later throws KeyNotFoundException.
    /// </summary>
    public T? GetDefinition<T>() where T : ContentBase
    {
        var contentType = _typeDictionary[typeof(T)];
        return Definitions[contentType] as T;
    }

    public virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams == null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }
        if (!Definitions.TryGetValue(contentParams.ContentType, out var view) || view == null)
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }
        // Raised while ActiveView still holds the previous view or null, so handlers must rely on
        // the content type passed to them, as BlackenManager does.
        Opening?.Invoke(contentParams.ContentType);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(contentParams.ContentType);
        // Panels never report Opened, so drop a subscription left from an earlier opening first.
        view.Opened -= _contentOpened;
        view.Opened += _contentOpened;
        // Removing an absent handler does nothing. Without this, a view initialized twice before
        // closing would call ContentClosed twice, the second time with no active view and an error
        // logged.
        view.Closed -= _contentClosed;
        view.Closed += _contentClosed;
        return view;
    }

    public virtual void Close()
    {
        if (ActiveView != null && Closing != null) Closing.Invoke(ActiveView.ContentType);
    }

    /// <summary>
    /// Runs the action at once when nothing is active. A null action still closes the view and
    /// leaves an earlier pending action in place.
    /// </summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView == null)
        {
            onClosed?.Invoke();
            return;
        }
        if (onClosed != null) _doAfterCloseAction = onClosed;
        // Subscribed before Close, because a view may report its closing during that call.
        Closed += _onClosedForPendingAction;
        Close();
    }

    private void OnClosedForPendingAction(string contentType)
    {
        // Makes the handler one-shot, so later closings do not trigger it.
        Closed -= _onClosedForPendingAction;
        CoroutineController.DoAfterFixedUpdate(_runPendingAction, null);
    }

    public bool CompareActiveContentType(string contentType) =>
        ActiveView != null && ActiveView.ContentType == contentType;

    public virtual void ContentOpened()
    {
        if (ActiveView == null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        ActiveView.Opened -= _contentOpened;
        Opened?.Invoke(ActiveView.ContentType);
        if (Log.IsEnabled(DebugLevels.Info)) Log.Info("Content Opened: " + ActiveView.ContentType);
    }

    public virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView == null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }
        // The type is saved and the active view cleared before Closed is raised, so handlers see
        // no active view and may open the next one.
        var contentType = ActiveView.ContentType;
        ActiveView.Closed -= _contentClosed;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(contentType);
    }
}
