/*
 * Runs the result screen from its entrance to the payout. Open stores the params, wires the panel
 * the first time and refreshes it; the top block then drops, the shrunken elements grow, and only
 * then do the buttons respond. In the ad variant a swinging gauge keeps rewriting
 * _resultEarnedAmount, and stopping it fixes the sum. Claiming, rejecting or a watched video
 * counts the label down and starts the coin flight, which pays at its first landing and reports
 * completion after its last. OnClosed puts the elements back to their hidden poses, which the next
 * opening animates from.
 */
using System.Globalization;
using System.Numerics;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexCoroutine;
using TalvexLog;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Game.Scripts.Views;

/// <summary>
/// The result screen of a level, won or lost: the end message, the coins earned, the league table
/// or an emoji, and the button that takes the reward. Taking it sends the coins flying to the coin
/// display; one second after the last coin lands the caller hears that the screen is done.
/// One instance is reused for every level: the first opening wires it, later ones only refresh it.
/// </summary>
public class GameOverPanel : PanelView
{
    public const float TopPanelDropTime = 0.35f;
    public const float ShrinkElementsExpansionTime = 0.2f;
    /// <summary>
    /// Time for one way; the gauge swings back and forth, so a full cycle takes 1.2 s.
    /// </summary>
    public const float GaugeTravelTime = 0.6f;
    public const float RejectButtonShowDelay = 2f;
    public const float RejectButtonShowTime = 0.25f;
    public const float EarnedCountDownTime = 1f;
    public const float CompletionDelay = 1f;
    public const float EmojiSpinTime = 5.75f;
    public const string SuccessMessage = "LEVEL {0}\nCOMPLETED!";
    public const string FailureMessage = "TRY\nAGAIN";

    // The screen's texts for a value, made once each: earned amounts repeat from level to level,
    // and a level played again shows the same message.
    private static readonly NumberLabelCache EarnedLabels = new(static n => "+" + n.ToString(CultureInfo.InvariantCulture));
    private static readonly NumberLabelCache SuccessLabels = new(static n => string.Format(CultureInfo.InvariantCulture, SuccessMessage, n));

    /// <summary>Where the top block waits, above its place, until it drops in.</summary>
    public static readonly Vector2 TopAreaRaisedPosition = new(0f, 225f);

    [SerializeField] private Sprite? _victoryEmoji = null;
    [SerializeField] private Sprite? _defeatEmoji = null;
    [SerializeField] private MultiplierField[] _multiplierFields = Array.Empty<MultiplierField>();
    [SerializeField] private RectTransform? _topArea = null;
    [SerializeField] private RectTransform? _currencyElement = null;
    [SerializeField] private RectTransform? _emojiArea = null;
    [SerializeField] private Text? _levelCompleteMessage = null;
    [SerializeField] private SceneObject? _emojiBackground = null;
    [SerializeField] private Image? _emojiImage = null;
    [SerializeField] private MovingCoinAnimator? _movingCoin = null;
    [SerializeField] private Button? _rejectButton = null;
    [SerializeField] private Text? _multipliedAmountText = null;
    [SerializeField] private AdGroup _uiGroupWithAd = new();
    [SerializeField] private NonAdGroup _uiGroupWithNoAd = new();
    [SerializeField] private LeaderboardTableElement? _leaderboardTableElement = null;
    [SerializeField] private bool _isLeaderboardActive = false;
    [SerializeField] private bool _adsAvailable = false;

    private readonly TalLog _log = new("GameOverPanel", DebugLevels.Debug);
    /// <summary>
    /// Elements that wait at scale zero and grow once the top block has landed. Filled only during
    /// SetUpOnce; OnClosed shrinks them again for the next opening.
    /// </summary>
    private readonly List<Transform> _shrinkedElements = new();
    /// <summary>
    /// Reused by WorldX, which runs for the gauge and the cells on each gauge update, so that no
    /// array is allocated there.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private GameOverPanelParams? _params;
    private Text? _earnedAmountText;
    private Button? _claimButton;
    private bool _isFirstOpen = true;
    private int _resultEarnedAmount;
    /// <summary>
    /// The number ShowCount last wrote; int.MinValue means none. It is reset at each opening
    /// because the opening label is written without ShowCount.
    /// </summary>
    private int _countShown = int.MinValue;
    private Tween _gaugeTween;
    private Tween _countTween;
    private Action? _onGaugeMoved;
    private Action? _enablePlayerInteraction;
    private Action? _onTopAreaDropped;
    private Action<int>? _onCountStep;

    public LeaderboardTableElement? LeaderboardTableElement => _leaderboardTableElement;

    /// <summary>The button that takes the reward in this panel's variant (what a player, or the bot, presses).</summary>
    public Button? ClaimButton => _claimButton ?? (_adsAvailable ? _uiGroupWithAd.ClaimButton : _uiGroupWithNoAd.ClaimButton);

    /// <summary>The small "take the plain amount" button of the ad variant.</summary>
    public Button? RejectButton => _rejectButton;

    public bool AdsAvailable => _adsAvailable;
    public bool IsLeaderboardActive => _isLeaderboardActive;
    public GameOverPanelParams? CurrentParams => _params;
    public IReadOnlyList<Transform> ShrinkedElements => _shrinkedElements;
    public IReadOnlyList<MultiplierField> MultiplierFields => _multiplierFields;
    public AdGroup UiGroupWithAd => _uiGroupWithAd;
    public NonAdGroup UiGroupWithNoAd => _uiGroupWithNoAd;
    public Text? LevelCompleteMessage => _levelCompleteMessage;
    public Text? EarnedAmountText => _earnedAmountText ?? (_adsAvailable ? _uiGroupWithAd.EarnedAmountText : _uiGroupWithNoAd.EarnedAmountText);
    public Text? MultipliedAmountText => _multipliedAmountText;
    public Image? EmojiImage => _emojiImage;
    public SceneObject? EmojiBackground => _emojiBackground;
    public RectTransform? TopArea => _topArea;
    public MovingCoinAnimator? MovingCoin => _movingCoin;

    /// <summary>What the claim button pays now; setting it also shows it on the multiplied-amount text.</summary>
    public int ResultEarnedAmount
    {
        get => _resultEarnedAmount;
        set
        {
            _resultEarnedAmount = value;
            if (_multipliedAmountText != null) _multipliedAmountText.text = KiloFormatter.KiloFormat(value);
        }
    }

    public void UpdateEarnedAmount(int earnedAmount) => ResultEarnedAmount = earnedAmount;

    public override void Open(PanelParams panelParams)
    {
        // Params of another type leave the panel as it was: nothing is stored, base.Open is not
        // reached and OnOpened is not called.
        if (panelParams is not GameOverPanelParams gameOverParams)
        {
            _log.Debug("Panel params required for opening the GameOverPanel.");
            return;
        }
        _params = gameOverParams;
        // -1 asks for a random reward. It is written back into the params so that the label, the
        // gauge and the payout share one number; a draw of 137 gives 1370.
        if (gameOverParams.EarnedCoin == -1)
            gameOverParams.EarnedCoin = Snugfit.Engine.Random.Range(100, 200) * 10;

        if (_isFirstOpen)
        {
            _isFirstOpen = false;
            SetUpOnce();
        }
        // Needs the wiring from SetUpOnce, because it fills the label and button chosen there.
        UpdateForOpening(gameOverParams);
        base.Open(panelParams);
        gameOverParams.OnOpened?.Invoke();
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    public override void OnClosed()
    {
        base.OnClosed();
        // Closing through the panel manager lands here twice; every step below may repeat.
        StopGauge();
        _countTween.Kill();
        if (_isLeaderboardActive) _leaderboardTableElement?.Reset();
        foreach (var element in _shrinkedElements)
        {
            // The growth tween has to go before the scale is set, or it would go on writing its
            // own scale over the zero.
            element.DOKill();
            element.localScale = Vector3.Zero;
        }
        if (_topArea != null)
        {
            _topArea.DOKill();
            // The drop in UpdateForOpening names only its end, y 0, and starts from wherever the
            // block is, so the raised position must be restored here.
            _topArea.anchoredPosition = TopAreaRaisedPosition;
        }
        if (_emojiBackground != null) Tweens.Kill(_emojiBackground.transform);
    }

    /// <summary>
    /// Must run only once per panel: a second run would add the click listeners again, so one press
    /// would pay twice, and would put the elements in the shrink list twice. The ad and leaderboard
    /// flags are read here to choose the layout.
    /// </summary>
    private void SetUpOnce()
    {
        _onGaugeMoved ??= OnGaugeMoved;
        _enablePlayerInteraction ??= EnablePlayerInteraction;
        _onTopAreaDropped ??= OnTopAreaDropped;

        _claimButton = _adsAvailable ? _uiGroupWithAd.ClaimButton : _uiGroupWithNoAd.ClaimButton;
        if (_claimButton != null)
        {
            // With ads the main button only asks for the video, and OnAdResulted does the paying;
            // without ads the press pays directly.
            if (_adsAvailable) _claimButton.onClick.AddListener(RequestRewardedVideo);
            else _claimButton.onClick.AddListener(OnClaimButtonClicked);
            AddToShrinkList(_claimButton.transform);
        }

        if (_rejectButton != null)
        {
            _rejectButton.gameObject.SetActive(_adsAvailable);
            if (_adsAvailable)
            {
                _rejectButton.onClick.AddListener(OnRejectButtonClicked);
                // Offered late on purpose: the video is the first choice.
                _rejectButton.transform.localScale = Vector3.Zero;
                // This button stays out of the shrink list; in it, OnTopAreaDropped would grow it
                // together with the main button instead of after this delay.
                _rejectButton.transform.DOScale(1f, RejectButtonShowTime).SetDelay(RejectButtonShowDelay);
            }
        }

        if (_adsAvailable)
        {
            AddToShrinkList(_uiGroupWithAd.MultiplierArea);
            AddToShrinkList(_uiGroupWithAd.EarnedAmountArea);
            _uiGroupWithAd.GroupMainObject?.SetActive(true);
        }
        else
        {
            AddToShrinkList(_uiGroupWithNoAd.EarnedAmountArea);
            _uiGroupWithNoAd.GroupMainObject?.SetActive(true);
        }

        AddToShrinkList(_currencyElement);
        _earnedAmountText = _adsAvailable ? _uiGroupWithAd.EarnedAmountText : _uiGroupWithNoAd.EarnedAmountText;

        if (_adsAvailable)
            foreach (var field in _multiplierFields)
                if (field?.FieldText != null)
                    field.FieldText.text = "x" + field.MultiplierValue.ToString(CultureInfo.InvariantCulture);

        if (_levelCompleteMessage != null) AddToShrinkList(_levelCompleteMessage.transform);

        // The table is not added to the shrink list, since it has its own entrance through
        // PlayUpdateAnimation; the emoji area, its alternative, is.
        if (_isLeaderboardActive)
        {
            if (_leaderboardTableElement != null)
            {
                if (_leaderboardTableElement.transform is RectTransform rt)
                    rt.anchoredPosition = new Vector2(0f, _adsAvailable ? 165f : 50f);
                _leaderboardTableElement.gameObject.SetActive(true);
                _leaderboardTableElement.Initialize();
            }
        }
        else if (_emojiArea != null)
        {
            _emojiArea.anchoredPosition = new Vector2(0f, _adsAvailable ? 150f : 50f);
            _emojiArea.gameObject.SetActive(true);
            AddToShrinkList(_emojiArea);
        }
    }

    private void AddToShrinkList(Transform? element)
    {
        if (element == null) return;
        element.localScale = Vector3.Zero;
        _shrinkedElements.Add(element);
    }

    private void UpdateForOpening(GameOverPanelParams p)
    {
        // Comes first so that no press can pay while the entrance plays. It also stops the gauge,
        // so StartGauge has to come after it.
        DisablePlayerInteraction();

        // The opening label shows all digits with a plus, such as +1370; the later countdown uses
        // the short format.
        if (_earnedAmountText != null)
            _earnedAmountText.text = EarnedLabels[p.EarnedCoin];
        // The plain amount is the payout until the gauge, in the ad variant, multiplies it.
        ResultEarnedAmount = p.EarnedCoin;
        _countShown = int.MinValue;

        if (_levelCompleteMessage != null)
            _levelCompleteMessage.text = p.IsSuccess
                ? SuccessLabels[PlayerData.Instance.PlayerLevel]
                : FailureMessage;

        if (_adsAvailable) StartGauge();

        if (_isLeaderboardActive)
        {
            _leaderboardTableElement?.UpdateLeaderboard();
        }
        else
        {
            if (_emojiBackground != null)
            {
                // The spin loops without end, so an earlier one is removed before the rotation is
                // reset and, after a win, a new one starts.
                Tweens.Kill(_emojiBackground.transform);
                _emojiBackground.transform.localRotation = Quaternion.Identity;
                _emojiBackground.SetActive(p.IsSuccess);
                // A full turn ends in the pose it began with, so FastBeyond360 is needed; the
                // shortest way from 0 to 360 degrees would be no movement at all.
                if (p.IsSuccess)
                    _emojiBackground.transform.DOLocalRotate(new Vector3(0f, 0f, 360f), EmojiSpinTime, RotateMode.FastBeyond360)
                        .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
            }
            if (_emojiImage != null) _emojiImage.sprite = p.IsSuccess ? _victoryEmoji : _defeatEmoji;
        }

        _uiGroupWithAd.MultiplierArea?.gameObject.SetActive(true);
        // OnPopupExit hid the buttons when the last reward was taken, and SetUpOnce does not run
        // again to show them.
        _claimButton?.gameObject.SetActive(true);
        if (_adsAvailable) _rejectButton?.gameObject.SetActive(true);

        if (_topArea != null)
            _topArea.DOAnchorPosY(0f, TopPanelDropTime).SetEase(Ease.InExpo).OnComplete(_onTopAreaDropped);
        else
            OnTopAreaDropped();
    }

    private void OnTopAreaDropped()
    {
        if (_isLeaderboardActive) _leaderboardTableElement?.PlayUpdateAnimation();
        // All the elements share one callback, so EnablePlayerInteraction runs once for each of
        // them. Repeats only set the same flags and put the gauge back to its start.
        foreach (var element in _shrinkedElements)
            element.DOScale(1f, ShrinkElementsExpansionTime).SetEase(Ease.OutExpo).OnComplete(_enablePlayerInteraction);
        // Without elements no tween would finish, and the buttons would stay disabled.
        if (_shrinkedElements.Count == 0) EnablePlayerInteraction();
    }

    private void EnablePlayerInteraction()
    {
        SetButtonsInteractable(true);
        UpdateMultiplierElement();
    }

    private void DisablePlayerInteraction()
    {
        // Stopping the gauge also freezes _resultEarnedAmount, so the sum shown at the moment of
        // the press is the one that gets paid.
        StopGauge();
        SetButtonsInteractable(false);
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (_claimButton != null) _claimButton.interactable = interactable;
        if (_rejectButton != null) _rejectButton.interactable = interactable;
    }

    public void UpdateLeaderboard() => _leaderboardTableElement?.UpdateLeaderboard();

    /// <summary>Restarts the gauge from its start (only the ad variant has one).</summary>
    public void UpdateMultiplierElement()
    {
        if (_adsAvailable) StartGauge();
    }

    private void StartGauge()
    {
        var gauge = _uiGroupWithAd.MultiplierGauge;
        var from = _uiGroupWithAd.MultiplierGaugeStartPos;
        var to = _uiGroupWithAd.MultiplierGaugeEndPos;
        if (gauge == null || from == null || to == null) return;
        _onGaugeMoved ??= OnGaugeMoved;
        // An earlier swing is removed first, or two tweens would move the gauge at once.
        // SetUpdate(true) below keeps the swing going even when the time scale is zero.
        gauge.DOKill();
        gauge.anchoredPosition = from.anchoredPosition;
        _gaugeTween = gauge.DOAnchorPos(to.anchoredPosition, GaugeTravelTime).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo).SetUpdate(true).OnUpdate(_onGaugeMoved);
    }

    private void StopGauge()
    {
        _gaugeTween.Kill();
        _uiGroupWithAd.MultiplierGauge?.DOKill();
    }

    private void OnGaugeMoved()
    {
        var gauge = _uiGroupWithAd.MultiplierGauge;
        if (gauge == null || _params == null) return;
        int multiplier = ChooseMultiplier(WorldX(gauge));
        int amount = multiplier * _params.EarnedCoin;
        // The gauge moves on every update but the multiplier changes only between cells, so the
        // text is formatted just at those changes. With 1370 coins, going from x2 to x3 changes
        // 2740 to 4110.
        if (amount != _resultEarnedAmount) ResultEarnedAmount = amount;
    }

    /// <summary>The first cell (in array order) right of the gauge pays; past every cell the last one does.</summary>
    public int ChooseMultiplier(float gaugeWorldX)
    {
        // Without cells the plain amount is paid.
        if (_multiplierFields.Length == 0) return 1;
        int multiplier = _multiplierFields[^1].MultiplierValue;
        for (int i = 0; i < _multiplierFields.Length; i++)
        {
            var field = _multiplierFields[i].Field;
            // Relies on the cells being listed from left to right. With cells at x 100, 200 and
            // 300 paying 2, 3 and 5, a gauge at 150 gives 3, one at exactly 200 gives 5 because
            // the test is strict, and one at 350 falls through to the last cell's 5.
            if (field != null && WorldX(field) > gaugeWorldX) return _multiplierFields[i].MultiplierValue;
        }
        return multiplier;
    }

    private float WorldX(RectTransform rt)
    {
        // Lays out the element's chain first, so a freshly moved parent is accounted for.
        rt.GetWorldCorners(_corners);
        // This is the pivot's x, not an edge of the box, so a cell's pivot decides where its range
        // ends.
        return rt.position.X;
    }

    /// <summary>The ad variant's main button: play a rewarded video; the multiplied amount is paid if it is watched.</summary>
    public void RequestRewardedVideo()
    {
        var source = RewardedVideo.Current;
        if (!source.IsReady)
        {
            // The desktop has no ad network: nothing plays, the reject button still takes the plain amount.
            _log.Debug("Rewarded video is not ready.", nameof(RequestRewardedVideo));
            return;
        }
        // Has to precede Show: it fixes the amount, and if the result came back during the call,
        // disabling afterwards would undo the buttons that OnAdResulted had just enabled.
        DisablePlayerInteraction();
        source.Show(OnAdResulted);
    }

    /// <summary>A watched video pays what the gauge showed when the button was pressed; otherwise the choice is back.</summary>
    public void OnAdResulted(bool isRewardedWatched)
    {
        // The result may arrive when the panel is already hidden; it is then dropped, with no
        // payout and no change to the buttons.
        if (_params == null || !gameObject.activeInHierarchy) return;
        if (!isRewardedWatched)
        {
            EnablePlayerInteraction();
            return;
        }
        CountDownEarnedAmount();
        OnPopupExit();
    }

    /// <summary>
    /// Pays _resultEarnedAmount, which without ads is the plain EarnedCoin unless
    /// UpdateEarnedAmount has changed it.
    /// </summary>
    public void OnClaimButtonClicked()
    {
        if (_params == null) return;
        DisablePlayerInteraction();
        CountDownEarnedAmount();
        OnPopupExit();
    }

    public void OnRejectButtonClicked()
    {
        if (_params == null) return;
        DisablePlayerInteraction();
        // Set after the gauge has stopped, since a later gauge update would put the multiplied sum
        // back.
        ResultEarnedAmount = _params.EarnedCoin;
        CountDownEarnedAmount();
        OnPopupExit();
    }

    private void CountDownEarnedAmount()
    {
        _countTween.Kill();
        _onCountStep ??= ShowCount;
        // Only the label runs down to 0. _resultEarnedAmount keeps its value, because OnPopupExit
        // reads it for the payout right after this call.
        _countTween = TweenTimers.Int(_resultEarnedAmount, 0, EarnedCountDownTime, _onCountStep)
            .SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(this);
    }

    private void ShowCount(int value)
    {
        if (value == _countShown || _earnedAmountText == null) return;
        _countShown = value;
        _earnedAmountText.text = KiloFormatter.KiloFormat(value);
    }

    private void OnPopupExit()
    {
        // The buttons disappear before the coins start, so the same reward cannot be claimed again
        // during the flight.
        _uiGroupWithAd.MultiplierArea?.gameObject.SetActive(false);
        _claimButton?.gameObject.SetActive(false);
        _rejectButton?.gameObject.SetActive(false);
        PlayMovingCoinAnimation(_resultEarnedAmount, null, static () => { });
    }

    /// <summary>Pays <paramref name="coin"/> when the first coin lands and completes the screen a second after the last.</summary>
    public void PlayMovingCoinAnimation(int coin, Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        // The flight's values are kept on the screen and its steps made once: one flight at a time
        // (the buttons that start one are gone while it flies, and a new one replaces the old).
        _flightCoin = coin;
        _flightOnFirst = onFirstCoinCollected;
        _flightOnLast = onLastCoinCollected;
        // The params are remembered as they are at the start, so that opening the panel for
        // another level before the flight completes does not redirect OnCompleted to the new
        // params.
        _flightParams = _params;
        _firstCoinLanded ??= FirstCoinLanded;
        _lastCoinLanded ??= LastCoinLanded;
        _completeAfterFlight ??= CompleteAfterFlight;
        if (_movingCoin == null)
        {
            // Without an animator both landings are run here in their usual order: the reward is
            // paid at once and the completion still waits its second.
            FirstCoinLanded();
            LastCoinLanded();
            return;
        }
        _movingCoin.Move(_firstCoinLanded, _lastCoinLanded);
    }

    private int _flightCoin;
    private Action? _flightOnFirst;
    private Action? _flightOnLast;
    private GameOverPanelParams? _flightParams;
    private Action? _firstCoinLanded;
    private Action? _lastCoinLanded;
    private Action<object?>? _completeAfterFlight;
    /// <summary>
    /// Holds the last-coin callback during the completion delay, apart from _flightOnLast, which a
    /// new flight overwrites.
    /// </summary>
    private Action? _completingOnLast;

    private void FirstCoinLanded()
    {
        // The payment comes before the callback, so the callback already runs with the reward
        // paid.
        Controllers.WinLedger.PayReward(_flightCoin);
        _flightOnFirst?.Invoke();
    }

    private void LastCoinLanded()
    {
        _completingOnLast = _flightOnLast;
        // The params travel as the argument of the delayed call, so one delegate serves every
        // flight. With ignoreTimeScale false the wait follows game time and stretches when time is
        // slowed.
        CoroutineController.DoAfterGivenTime(CompletionDelay, _completeAfterFlight!, _flightParams, ignoreTimeScale: false);
    }

    private void CompleteAfterFlight(object? completedParams)
    {
        var onLast = _completingOnLast;
        // Cleared before the call, so that a value stored by the callback itself, for example
        // through a new flight, is not wiped afterwards. OnCompleted comes last, and is skipped
        // when the flight had no params.
        _completingOnLast = null;
        onLast?.Invoke();
        ((GameOverPanelParams?)completedParams)?.OnCompleted?.Invoke();
    }
}
