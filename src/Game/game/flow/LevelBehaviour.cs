using Game.Scripts.Models;
using Snugfit.Engine;
using TalvexCoroutine;

namespace Game.Scripts.Behaviours;

/// <summary>The root of every level template: set-up, delayed completion with confetti, disposal.</summary>
public class LevelBehaviour : Component
{
    [SerializeField] protected SkyMaterial? _skybox;
    [SerializeField] protected string _title = "";
    [SerializeField] protected TableLook? _look;

    public static event Action? Started;
    public static event Action<bool>? Completed;

    /// <summary>The sky this level shows while it is loaded.</summary>
    public SkyMaterial? Skybox => _skybox ?? _look?.Sky;

    /// <summary>The level's own name, as a player would call it ("Burger meal"); empty when the template gives none.</summary>
    public string Title => _title ?? "";

    /// <summary>The table and sky this level is played on; null keeps what the scene shows.</summary>
    public TableLook? Look => _look;

    /// <summary>Raised when a level starts with a look, before its sky is set: the scene's table dresses itself in it.</summary>
    public static event Action<TableLook>? LookChanged;

    public virtual void Initialize(Action? onInitialized)
    {
        Started?.Invoke();
        if (_look != null) LookChanged?.Invoke(_look);
        if (Skybox is { } sky) RenderSettings.skybox = sky;
        EnterSimulation();
        onInitialized?.Invoke();
    }

    public virtual void Dispose() => Tweens.KillAll(false);

    /// <summary>
    /// The level's colliders and bodies join the simulation now, while the level is being made,
    /// rather than at the first query or step in play (where building them would cost a played frame).
    /// </summary>
    protected void EnterSimulation()
    {
        Physics.SyncTransforms();
        // The seat cues' pieces too: the first hold of each product must not have to make them.
        foreach (var cue in GetComponentsInChildren<TargetCueBehaviour>(true)) cue.PrepareFor(this);
        // And the little hands products show while held: woken once now, hidden again, so that no
        // first pick-up has to wake one.
        foreach (var item in GetComponentsInChildren<IItem>(true))
        {
            var hand = item switch
            {
                ItemBehaviour i => i.HeldHand,
                InnerBoxBehaviour b => b.HeldHand,
                _ => null,
            };
            if (hand == null || hand.activeSelf || !hand.transform.parent!.gameObject.activeInHierarchy) continue;
            hand.SetActive(true);
            hand.SetActive(false);
        }
    }

    private static readonly Action<object?> RaiseSucceeded = static _ => Completed?.Invoke(true);
    private static readonly Action<object?> RaiseFailed = static _ => Completed?.Invoke(false);

    protected virtual void Complete(bool isSuccess, float delayTime)
    {
        Tweens.KillAll(false);
        if (isSuccess) ConfettiBehaviour.Launch();
        CoroutineController.DoAfterGivenTime(delayTime, isSuccess ? RaiseSucceeded : RaiseFailed, null);
    }
}
