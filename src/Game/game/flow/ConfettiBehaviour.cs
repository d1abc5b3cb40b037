using Game.Scripts.Sound;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>Launches the confetti bursts of the scene in order when a level succeeds.</summary>
public class ConfettiBehaviour : Component
{
    [SerializeField] private ConfettiBatch[] _batches = Array.Empty<ConfettiBatch>();
    [SerializeField] private float _delayAfterSequence = 0f;
    private int _nextBatch;
    private bool _waited;
    private readonly Action<object?> _resume;

    public static event Action? LaunchBegin;
    public static event Action? LaunchEnd;

    public static bool SceneHasConfetti => LaunchBegin != null;

    public static void Launch() => LaunchBegin?.Invoke();

    public ConfettiBehaviour() => _resume = _ => Continue();

    /// <summary>The bursts, for a scene assembled in code.</summary>
    public void SetBatches(ConfettiBatch[] batches, float delayAfterSequence = 0f)
    {
        _batches = batches;
        _delayAfterSequence = delayAfterSequence;
    }

    protected override void OnEnable() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisable() => LaunchBegin -= OnLaunchBegin;

    private void OnLaunchBegin()
    {
        // A new launch drops the waits of the one before (the only calls this component has).
        StopAllCoroutines();
        GameSounds.Play(GameSounds.Confetti);
        _waited = false;
        _nextBatch = 0;
        Continue();
    }

    // The bursts in order, each after its own delay, then the end after the delay after them all.
    // The delays are delayed calls (pooled) rather than a routine object per launch.
    private void Continue()
    {
        while (_nextBatch < _batches.Length)
        {
            var batch = _batches[_nextBatch];
            if (batch.Delay > 0.01f && !_waited)
            {
                _waited = true;
                CallAfter(batch.Delay, _resume, null);
                return;
            }
            _waited = false;
            _nextBatch++;
            foreach (var ps in batch.Confettis)
            {
                if (ps == null) continue;
                ps.Stop();
                ps.Clear();
                ps.Play();
            }
        }
        if (_delayAfterSequence > 0.01f && !_waited)
        {
            _waited = true;
            CallAfter(_delayAfterSequence, _resume, null);
            return;
        }
        _waited = false;
        LaunchEnd?.Invoke();
    }
}
