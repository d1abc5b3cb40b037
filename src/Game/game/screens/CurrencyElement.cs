/*
 * Keeps the coin text in step with the player's balance. Start draws the balance and subscribes to
 * its stat and to the insufficient-funds event; a balance change then runs UpdateCoin, which
 * tweens the number through ShowCoin and settles _currentCoin when the count is over. The shake
 * and the slides act on one shared container and leave the number alone. OnDestroy undoes the
 * subscriptions made in Start.
 */
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexCoroutine;
using VelStats;
using StatKeys = Game.Scripts.Models.StatKeys;

namespace Game.Scripts.Views;

/// <summary>
/// The coin counter: shows the balance in its short form, counts to every new balance over a
/// second, shakes when the game reports that the player cannot afford something, and can slide aside.
/// </summary>
public class CurrencyElement : Component
{
    public const float CountDuration = 1f;
    public const float ShakeAngle = 5f;
    public const float ShakeStepTime = 0.1f;
    public const int ShakeCount = 3;
    public const float SlideDistance = 300f;
    public const float SlideTime = 0.75f;
    public const float SlideSettleDelay = 0.1f;

    [SerializeField] private Text? _currencyText = null;
    [SerializeField] private Transform? _coinContainer = null;
    [SerializeField] private Transform? _tweenLeftParent = null;
    [SerializeField] private Transform? _tweenRightParent = null;
    [SerializeField] private CoinBarPos _coinBarPos = CoinBarPos.None;

    private int _currentCoin;
    /// <summary>
    /// The number last written to the text; int.MinValue means none yet, so even a first balance of
    /// 0 is drawn.
    /// </summary>
    private int _shownCoin = int.MinValue;
    private BaseStat? _currencyStat;
    private Action? _onCoinChanged;
    private Action? _onInsufficientFunds;
    private Action<int>? _onCountStep;
    private Action? _settleCount;
    private Action? _resetRotation;

    public int CurrentCoin => _currentCoin;
    public CoinBarPos CoinBarPosition => _coinBarPos;
    public Text? CurrencyText => _currencyText;

    /// <summary>The block that shakes and slides.</summary>
    public Transform CoinContainer => _coinContainer ?? transform;

    protected override void Start()
    {
        _currentCoin = PlayerData.Instance.CurrencyAmount;
        ShowCoin(_currentCoin);
        _onCoinChanged ??= OnCoinChanged;
        _onInsufficientFunds ??= ShakeElement;
        if (PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out var stat))
        {
            _currencyStat = stat;
            stat.Changed += _onCoinChanged;
        }
        GameController.InsufficientFundOccured += _onInsufficientFunds;
    }

    protected override void OnDestroy()
    {
        if (_currencyStat != null) _currencyStat.Changed -= _onCoinChanged;
        _currencyStat = null;
        // The event is static: a handler left on it would keep this element reachable and shake it
        // after its destruction.
        if (_onInsufficientFunds != null) GameController.InsufficientFundOccured -= _onInsufficientFunds;
    }

    public void OnCoinChanged() => UpdateCoin();

    /// <summary>Counts the text from the settled balance to the current one over a second.</summary>
    public void UpdateCoin()
    {
        _onCountStep ??= ShowCoin;
        _settleCount ??= SettleCount;
        // Starts at the last settled balance, not at the number on screen: going from 500 to 620,
        // _currentCoin stays 500 until SettleCount runs a second later.
        TweenTimers.Int(_currentCoin, PlayerData.Instance.CurrencyAmount, CountDuration, _onCountStep).SetTarget(this);
        CoroutineController.DoAfterGivenTime(CountDuration, _settleCount);
    }

    private void SettleCount() => _currentCoin = PlayerData.Instance.CurrencyAmount;

    private void ShowCoin(int amount)
    {
        if (amount == _shownCoin || _currencyText == null) return;
        _shownCoin = amount;
        _currencyText.text = KiloFormatter.KiloFormat(amount);
    }

    /// <summary>A quick "no" wiggle: +5 to -5 degrees, three times.</summary>
    public void ShakeElement()
    {
        var c = _coinContainer;
        if (c == null) return;
        // Running tweens are ended first, so a shake during a shake starts from an upright block.
        c.DOComplete();
        c.DOKill();
        c.localRotation = Quaternion.Identity;
        _resetRotation ??= ResetRotation;
        // Each loop restarts from this +5 pose and takes 0.1 s, so the shake lasts 0.3 s and ends
        // at -5, which is why ResetRotation follows.
        c.localRotation = Mathf.Euler(0f, 0f, ShakeAngle);
        c.DOLocalRotate(new Vector3(0f, 0f, -ShakeAngle), ShakeStepTime)
            .SetLoops(ShakeCount, LoopType.Restart)
            .OnComplete(_resetRotation);
    }

    private void ResetRotation()
    {
        if (_coinContainer != null) _coinContainer.localRotation = Quaternion.Identity;
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -SlideDistance, Ease.OutBack, _tweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, SlideDistance, Ease.InBack, _tweenRightParent);

    private void Slide(CoinBarPos side, float distance, Ease ease, Transform? anchor)
    {
        if (_coinBarPos == side) return;
        _coinBarPos = side;
        var c = _coinContainer;
        if (c == null) return;
        // The target is relative to the present place: from x 0 a left slide ends at -300, and a
        // right slide after it ends at 0 again. The anchor, if set, gives the final place 0.1 s
        // later; the block may be destroyed during that wait, hence the check.
        c.DOLocalMoveX(c.localPosition.X + distance, SlideTime, snapping: true).SetEase(ease).OnComplete(() =>
            CoroutineController.DoAfterGivenTime(SlideSettleDelay, () =>
            {
                if (anchor != null && !c.IsDestroyed) c.position = anchor.position;
            }));
    }
}
