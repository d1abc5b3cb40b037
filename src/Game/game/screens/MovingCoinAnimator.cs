using Game.Scripts.Sound;
using System.Numerics;
using Snugfit.Engine;

namespace Game.Scripts.Views;

/// <summary>
/// The burst of coins a reward sends to the coin display: each coin pops out to a random spot
/// around the centre, one after another, then flies to the target and disappears there.
/// </summary>
public class MovingCoinAnimator : Component
{
    public const float CoinInterval = 0.05f;
    public const float BurstTime = 0.5f;
    public const float FlightDelay = 0.2f;
    public const int BurstRadius = 150;

    [SerializeField] private List<SceneObject> _coins = new();
    [SerializeField] private Transform? _targetPosition = null;
    [SerializeField] private Vector3 _targetPositionOffset = Vector3.Zero;

    /// <summary>Seconds a coin takes from its burst spot to the target.</summary>
    public float duration = 1f;

    private event Action? _firstCoinCollected;
    private event Action? _lastCoinCollected;
    private int _firstIndex;
    private int _lastIndex;
    // The two ends of a coin's flight, made with the animator; each tween hands over its coin.
    private readonly Action<object?> _flyToTarget;
    private readonly Action<object?> _arrive;

    public MovingCoinAnimator()
    {
        _flyToTarget = FlyToTarget;
        _arrive = Arrive;
    }

    public bool _hasTarget => _targetPosition != null;

    public IReadOnlyList<SceneObject> Coins => _coins;

    public Transform? TargetPosition => _targetPosition;

    protected override void Start()
    {
        foreach (var coin in _coins)
            if (coin != null) coin.SetActive(false);
    }

    /// <summary>
    /// Plays one flight. <paramref name="onFirstCoinCollected"/> runs when the first coin lands,
    /// <paramref name="onLastCoinCollected"/> when the last one does; a new flight drops the
    /// callbacks of the one before.
    /// </summary>
    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        ResetCoins();
        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;
        // A missing coin sprite must not keep the reward from landing: the first and last coins
        // that are there raise the events.
        _firstIndex = _coins.FindIndex(static c => c != null);
        _lastIndex = _coins.FindLastIndex(static c => c != null);
        if (_firstIndex < 0)
        {
            // Without coins there is nothing to wait for; the reward must still land.
            RaiseFirst();
            RaiseLast();
            return;
        }
        float delay = 0f;
        for (int i = 0; i < _coins.Count; i++)
        {
            delay += CoinInterval;
            var coin = _coins[i];
            if (coin == null) continue;
            float x = Snugfit.Engine.Random.Range(-BurstRadius, BurstRadius);
            float y = Snugfit.Engine.Random.Range(-BurstRadius, BurstRadius);
            coin.SetActive(true);
            coin.transform.DOLocalMove(new Vector3(x, y, 0f), BurstTime).SetDelay(delay)
                .OnComplete(_flyToTarget, coin);
        }
    }

    private void FlyToTarget(object? state)
    {
        var coin = (SceneObject)state!;
        duration = 1f;
        var target = (_targetPosition != null ? _targetPosition.position : transform.position) + _targetPositionOffset;
        coin.transform.DOMove(target, duration).SetEase(Ease.InSine).SetDelay(FlightDelay)
            .OnComplete(_arrive, coin);
    }

    private void Arrive(object? state)
    {
        var coin = (SceneObject)state!;
        int index = _coins.IndexOf(coin);
        coin.SetActive(false);
        Tweens.Kill(coin.transform);
        GameSounds.Play(GameSounds.Coin, 0.8f);
        if (index == _firstIndex) RaiseFirst();
        if (index == _lastIndex) RaiseLast();
    }

    private void RaiseFirst() => _firstCoinCollected?.Invoke();

    private void RaiseLast() => _lastCoinCollected?.Invoke();

    public void ResetCoins()
    {
        foreach (var coin in _coins)
        {
            if (coin == null) continue;
            Tweens.Kill(coin.transform);
            coin.transform.localPosition = Vector3.Zero;
            coin.transform.localScale = Vector3.One;
        }
    }

    public void SetTargetPosition(Transform target)
    {
        if (_targetPosition != null && target != null) _targetPosition.position = target.position;
    }

    public float GetDuration() => duration;
}
