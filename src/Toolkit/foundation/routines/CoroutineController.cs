using System.Collections;
using Snugfit.Engine;
using TalvexLog;

namespace TalvexCoroutine;

/// <summary>
/// Registry of keyed routines and the one-shot timers. A key names at most one live routine: a
/// second start under a taken key is refused unless it asks to replace the first. Every routine,
/// keyed or not, runs on the one persistent host (<see cref="CoroutineWorker"/>), so it outlives
/// the object and the scene that started it.
/// </summary>
public static class CoroutineController
{
    private const string AlreadyExistsError = "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";
    private const string OverrideInfo = "Coroutine already exists! It will be OVERRIDEN! Key: {0}";
    private const string DoesNotExistError = "Coroutine does NOT exist! Key: ";

    private static readonly Dictionary<string, TalCoroutine> _coroutines = new();
    // Started keyed routines whose wrapper has not ended yet, registered or already stopped.
    private static readonly List<TalCoroutine> _unfinished = new();
    private static readonly Dictionary<Type, string> _generatedKeys = new();
    private static readonly TalLog Log = new("CoroutineController", DebugLevels.Warning);

    /// <summary>The live keyed routines by key.</summary>
    public static IReadOnlyDictionary<string, TalCoroutine> Coroutines => _coroutines;

    /// <summary>Raised after a keyed routine has been registered.</summary>
    public static event Action<TalCoroutine>? CoroutineStarted;

    /// <summary>Raised when a keyed routine leaves the registry; the flag tells whether it was stopped.</summary>
    public static event Action<TalCoroutine, bool>? CoroutineFinished;

    /// <summary>Starts the routine under its generated key.</summary>
    public static void StartCoroutine(IEnumerator? iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(iEnumerator, null, overrideIfExists, onFinished);

    /// <summary>Starts the routine under <paramref name="key"/> (its generated key when null).</summary>
    public static void StartCoroutine(IEnumerator? iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(iEnumerator);
        if (_coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(AlreadyExistsError, key));
                return;
            }
            Log.Info(string.Format(OverrideInfo, key));
            StopCoroutine(key);
        }
        StartKeyed(key, iEnumerator, onFinished);
    }

    /// <summary>
    /// Starts <paramref name="routine"/>, made once by its owner and started again each time (its
    /// enumerator reset), under its key, with the same rules as a start from an enumerator; a start
    /// of a routine that is made once allocates nothing. A routine that has not ended yet (stopped
    /// but not yet reported) cannot start again: the owner takes another one.
    /// </summary>
    public static void StartReused(TalCoroutine routine, bool overrideIfExists = false)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!routine.CanStart) throw new InvalidOperationException("Coroutine " + routine.Key + " has not ended yet");
        var key = routine.Key;
        if (_coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(AlreadyExistsError, key));
                return;
            }
            if (Log.IsEnabled(DebugLevels.Info)) Log.Info(string.Format(OverrideInfo, key));
            StopCoroutine(key);
        }
        routine.Rearm();
        Register(routine);
    }

    /// <summary>Stops and unregisters the routine under <paramref name="key"/>.</summary>
    public static void StopCoroutine(string? key)
    {
        if (key == null || !_coroutines.TryGetValue(key, out var routine))
        {
            Log.Error(DoesNotExistError + key);
            return;
        }
        routine.Stop();
        _coroutines.Remove(key);
        RaiseFinished(routine, true);
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    /// <summary>Stops the routine registered under this routine's generated key.</summary>
    public static void StopCoroutine(IEnumerator? iEnumerator)
    {
        if (iEnumerator == null) return;
        StopCoroutine(GenerateKey(iEnumerator));
    }

    public static bool IsCoroutineRunning(string? key) =>
        key != null && _coroutines.TryGetValue(key, out var routine) && routine.Running;

    public static bool IsCoroutineRunning(IEnumerator? iEnumerator) => IsCoroutineRunning(GenerateKey(iEnumerator));

    /// <summary>
    /// Calls the action once after <paramref name="time"/> seconds, of real time by default. Without
    /// a key the wait starts inside this call; with one it goes through the keyed start and so
    /// begins a frame later.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        if (key == null)
        {
            // Unkeyed timers are the common case (every delayed step of play): pooled, no routine object.
            CoroutineWorker.Instance.CallAfter(time, RunAction, actionToInvoke, ignoreTimeScale);
            return;
        }
        var routine = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>
    /// Calls <paramref name="actionToInvoke"/> with <paramref name="state"/> once after
    /// <paramref name="time"/> seconds, of real time by default. With the action kept in a field and
    /// the per-call values in the state, a timer allocates nothing.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action<object?> actionToInvoke, object? state, bool ignoreTimeScale = true) =>
        CoroutineWorker.Instance.CallAfter(time, actionToInvoke, state, ignoreTimeScale);

    private static readonly Action<object?> RunAction = static action => ((Action?)action)?.Invoke();

    /// <summary>Calls the action once after one physics step length (read now), of real time by default.</summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        var step = Time.fixedDeltaTime;
        if (key == null)
        {
            CoroutineWorker.Instance.CallAfter(step, RunAction, actionToInvoke, ignoreTimeScale);
            return;
        }
        var routine = ignoreTimeScale ? WaitInRealtime(step, actionToInvoke) : Wait(step, actionToInvoke);
        StartKeyed(key, routine, null);
    }

    /// <summary>
    /// Calls <paramref name="actionToInvoke"/> with <paramref name="state"/> once after one physics
    /// step length (read now), of real time by default; allocates nothing with the action in a field.
    /// </summary>
    public static void DoAfterFixedUpdate(Action<object?> actionToInvoke, object? state, bool ignoreTimeScale = true) =>
        CoroutineWorker.Instance.CallAfter(Time.fixedDeltaTime, actionToInvoke, state, ignoreTimeScale);

    /// <summary>Calls the action once the predicate returns true (checked once per frame).</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? actionToInvoke, string? key = null)
    {
        var routine = WaitUntil(predicate, actionToInvoke);
        if (key == null) CoroutineWorker.Instance.StartCoroutine(routine);
        else StartKeyed(key, routine, null);
    }

    /// <summary>
    /// Calls <paramref name="actionToInvoke"/> with <paramref name="state"/> once <paramref name="wait"/>
    /// is over (checked now and once per frame), as the unkeyed <see cref="DoAfterCondition(Func{bool}, Action?, string?)"/>
    /// does; with the action and the wait kept in fields it allocates nothing.
    /// </summary>
    public static void DoAfterCondition(CustomYieldInstruction wait, Action<object?> actionToInvoke, object? state) =>
        CoroutineWorker.Instance.CallWhenDone(wait, actionToInvoke, state);

    private static IEnumerator WaitUntil(Func<bool> predicate, Action? actionToInvoke)
    {
        yield return new WaitUntil(predicate);
        actionToInvoke?.Invoke();
    }

    private static IEnumerator Wait(float time, Action actionToInvoke)
    {
        yield return new WaitForSeconds(time);
        actionToInvoke?.Invoke();
    }

    private static IEnumerator WaitInRealtime(float time, Action actionToInvoke)
    {
        yield return new WaitForSecondsRealtime(time);
        actionToInvoke?.Invoke();
    }

    /// <summary>
    /// The routine's declaring class name followed by its generated type name, so every call of one
    /// routine method shares a key whatever its arguments. "" when there is nothing to name.
    /// </summary>
    internal static string GenerateKey(IEnumerator? iEnumerator)
    {
        if (iEnumerator == null) return "";
        var type = iEnumerator.GetType();
        // A routine method's key never changes, and keys are asked for on every start, stop and
        // running check (timers, retries, intervals): each is built once.
        lock (_generatedKeys)
        {
            if (_generatedKeys.TryGetValue(type, out var known)) return known;
            var declaring = type.DeclaringType;
            var key = declaring == null ? "" : declaring.Name + type.Name;
            _generatedKeys.Add(type, key);
            return key;
        }
    }

    private static void StartKeyed(string key, IEnumerator? iEnumerator, Action<bool>? onFinished)
    {
        // The timer shortcuts come here without the public check; a taken key keeps its routine.
        if (_coroutines.ContainsKey(key))
        {
            Log.Error(string.Format(AlreadyExistsError, key));
            return;
        }
        Register(new TalCoroutine(key, iEnumerator, onFinished));
    }

    private static void Register(TalCoroutine routine)
    {
        // Every keyed start passes here (retries, intervals): no message unless it is shown.
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("Coroutine will be started. Key: " + routine.Key);
        routine.Finished += OnCoroutineFinished;
        routine.Start();
        // The wrapper's first step only yields, so the routine cannot have ended yet.
        _unfinished.Add(routine);
        _coroutines.Add(routine.Key, routine);
        RaiseStarted(routine);
    }

    private static void OnCoroutineFinished(TalCoroutine routine, bool isStopped)
    {
        routine.Finished -= OnCoroutineFinished;
        _unfinished.Remove(routine);
        bool registered = _coroutines.TryGetValue(routine.Key, out var holder) && ReferenceEquals(holder, routine);
        if (isStopped)
        {
            // Stopped through the registry: already gone, and a successor under the same key is left
            // alone. Stopped on the routine itself: it is still registered and must leave now.
            if (registered)
            {
                _coroutines.Remove(routine.Key);
                RaiseFinished(routine, true);
            }
            return;
        }
        if (!registered)
        {
            Log.Error(DoesNotExistError + routine.Key);
            return;
        }
        _coroutines.Remove(routine.Key);
        RaiseFinished(routine, false);
    }

    /// <summary>
    /// The host is gone, so no wrapper will ever step again: every keyed routine ends now as
    /// stopped, rather than holding its key forever.
    /// </summary>
    internal static void OnHostLost()
    {
        if (_unfinished.Count == 0) return;
        var pending = _unfinished.ToArray();
        foreach (var routine in pending)
        {
            if (routine.HasEnded) continue;
            if (_coroutines.TryGetValue(routine.Key, out var holder) && ReferenceEquals(holder, routine))
            {
                _coroutines.Remove(routine.Key);
                RaiseFinished(routine, true);
            }
            routine.Abandon();
        }
        _unfinished.Clear();
    }

    private static void RaiseStarted(TalCoroutine routine)
    {
        try
        {
            CoroutineStarted?.Invoke(routine);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, "CoroutineController");
        }
    }

    private static void RaiseFinished(TalCoroutine routine, bool isStopped)
    {
        try
        {
            CoroutineFinished?.Invoke(routine, isStopped);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, "CoroutineController");
        }
    }
}
