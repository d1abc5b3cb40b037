using Game.Scripts.Sound;
using System.Collections;
using Snugfit.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>Launches the confetti bursts of the scene in order when a level succeeds.</summary>
public class ConfettiBehaviour : Component
{
    [SerializeField] private ConfettiBatch[] _batches = Array.Empty<ConfettiBatch>();
    [SerializeField] private float _delayAfterSequence = 0f;
    private Coroutine? _confettiRoutine;

    public static event Action? LaunchBegin;
    public static event Action? LaunchEnd;

    public static bool SceneHasConfetti => LaunchBegin != null;

    public static void Launch() => LaunchBegin?.Invoke();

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
        if (_confettiRoutine != null) StopCoroutine(_confettiRoutine);
        GameSounds.Play(GameSounds.Confetti);
        _confettiRoutine = StartCoroutine(LaunchRoutine());
    }

    private IEnumerator LaunchRoutine()
    {
        foreach (var batch in _batches)
        {
            if (batch.Delay > 0.01f) yield return new WaitForSeconds(batch.Delay);
            foreach (var ps in batch.Confettis)
            {
                if (ps == null) continue;
                ps.Stop();
                ps.Clear();
                ps.Play();
            }
        }
        if (_delayAfterSequence > 0.01f) yield return new WaitForSeconds(_delayAfterSequence);
        LaunchEnd?.Invoke();
    }
}
