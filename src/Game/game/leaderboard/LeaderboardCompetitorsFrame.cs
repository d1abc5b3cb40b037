/*
 * Runs one showing of the rows in two steps: UpdateProgress fills them with places around the
 * player's current one, then ReorderCompetitors plays a sequence that reads the progress, duration
 * and player row stored by the first step. StartScrolling only hands each competitor a distance
 * and a duration; the rows travel in their own Update and raise SentToTop at each wrap, where they
 * get a new name and place here. OrderingCompleted ends the run, and LeaderboardTableElement waits
 * for it.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Snugfit.Engine;

namespace Game.Scripts.Views;

/// <summary>
/// The five scrolling rows of the league table. An update lifts the player's row, scrolls the
/// competitors down past it (wrapping them to the top as better-placed strangers) while the
/// player's place counts down, then sets the row back.
/// </summary>
public class LeaderboardCompetitorsFrame : Component
{
    public const float CompetitorElementHeight = 47f;
    public const float GapBetweenCompetitorElements = 8.5f;
    /// <summary>
    /// Comes to 55.5, which equals StripHeight / 5 (277.5 / 5), so with five rows one place of
    /// progress and one extra row are equal steps.
    /// </summary>
    public const float OneUnitMovementAmount = CompetitorElementHeight + GapBetweenCompetitorElements;
    public const float BottomToTopTransferringGap = 138.75f;
    public const float CompetitorElementScaleAmount = 1.1f;
    public const float CompetitorElementScaleTime = 0.5f;
    public const int CompetitorElementCountAboveTheFirstPosition = 1;

    /// <summary>Height of the strip the rows scroll through (five rows).</summary>
    public const float StripHeight = BottomToTopTransferringGap * 2f;

    public event Action? OrderingCompleted;

    [SerializeField] private LeaderboardDatabase? _database = null;
    [SerializeField] private LeaderboardCompetitorElement[] _competitorElements = Array.Empty<LeaderboardCompetitorElement>();
    [SerializeField] private float _reorderingTime;

    private LeaderboardCompetitorElement? _playerElement;
    private int _progressAmount;
    private int _playerNewPosition;
    private int _playerArrayPosition;
    private Sequence _sequence;
    private bool _subscribed;
    private Action<LeaderboardCompetitorElement>? _onSentToTop;
    // The sequence's steps, made once: each result screen plays the sequence again.
    private Action? _startScrolling;
    private Action? _finishOrdering;

    public float MovementAmount => _competitorElements.Length == 0 ? 0f : _progressAmount * StripHeight / _competitorElements.Length;

    public IReadOnlyList<LeaderboardCompetitorElement> CompetitorElements => _competitorElements;
    public LeaderboardCompetitorElement? PlayerElement => _playerElement;
    public int PlayerNewPosition => _playerNewPosition;
    public float ReorderingTime => _reorderingTime;

    protected override void Awake() => Subscribe();

    protected override void OnDestroy()
    {
        _sequence.Kill();
        if (!_subscribed) return;
        foreach (var row in _competitorElements)
            if (row != null) row.SentToTop -= _onSentToTop;
        _subscribed = false;
    }

    private void Subscribe()
    {
        // Runs from Awake and again at each showing; a second subscription would handle every wrap
        // twice and lower a row's place by 10 instead of 5.
        if (_subscribed) return;
        _onSentToTop ??= OnCompetitorSentToTop;
        foreach (var row in _competitorElements)
            if (row != null) row.SentToTop += _onSentToTop;
        _subscribed = true;
    }

    public void UpdateProgress(int playerCurrentPosition, float movementTime, int progressAmount)
    {
        _reorderingTime = movementTime;
        _progressAmount = progressAmount;
        SetCompetitors(playerCurrentPosition, progressAmount);
    }

    private void SetCompetitors(int playerCurrentPosition, int progressAmount)
    {
        Subscribe();
        _playerNewPosition = playerCurrentPosition - progressAmount;
        // Near the top the player sits on the second row (one stranger above place 1), else the third.
        _playerArrayPosition = Math.Clamp(_playerNewPosition, 2, 3) - 1;
        bool reachesFirst = _playerNewPosition == 1;
        for (int i = 0; i < _competitorElements.Length; i++)
        {
            var row = _competitorElements[i];
            bool isPlayer = i == _playerArrayPosition;
            if (isPlayer)
            {
                _playerElement = row;
                row.transform.SetAsLastSibling();
            }
            row.SetElementMask(!isPlayer);
            row.SetIsPlayer(isPlayer);
            row.SetOuterFrame(reachesFirst);
            // Places follow array order around the player: place 20 with progress 7 ends on 13, so
            // the player takes index 2 and five rows read 18 to 22.
            row.SetData(Name(isPlayer), playerCurrentPosition + i - _playerArrayPosition, _database?.GetFlag(isPlayer));
        }
    }

    public void ReorderCompetitors()
    {
        _sequence.Kill();
        var player = _playerElement;
        // With no player row there is nothing to animate, but the event still has to fire because
        // the table waits for it.
        if (player == null)
        {
            OrderingCompleted?.Invoke();
            return;
        }
        var scale = player.transform;
        _startScrolling ??= StartScrolling;
        _finishOrdering ??= FinishOrdering;
        // The interval only waits while the rows scroll on their own clocks for the same time, so
        // a climb of 2 seconds takes 3 with both scalings.
        _sequence = Tweens.Sequence()
            .Append(scale.DOScale(CompetitorElementScaleAmount, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(_startScrolling)
            .AppendInterval(_reorderingTime)
            .Append(scale.DOScale(1f, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(_finishOrdering);
        _sequence.SetTarget(this);
    }

    private void FinishOrdering()
    {
        OrderingCompleted?.Invoke();
        _playerElement?.SetElementMask(true);
    }

    private void StartScrolling()
    {
        int n = _competitorElements.Length;
        if (n == 0) return;
        int p = _progressAmount;
        float t = _reorderingTime;
        int r = p % n;
        for (int i = 0; i < n; i++)
        {
            var row = _competitorElements[i];
            if (row == _playerElement)
            {
                row.UpdatePosition(_playerNewPosition, t);
                continue;
            }
            // Counts the slots from the row down to the player, wrapping round the array: with
            // five rows and the player at index 2, index 1 gives 1 and index 4 gives -2 + 5 = 3.
            int d = _playerArrayPosition - ListExtensions.IndexOf(_competitorElements, row);
            if (d < 0) d += n;
            // Rows the player overtakes drop one place more and travel one row further.
            int a = d <= r ? 1 : 0;
            // Must come before StartMoving, whose wraps compute the new place from Position, at
            // once if t is zero. With progress 7 and five rows r is 2, so the row at 19 becomes
            // 20, travels 8 slots, wraps once and ends as 15.
            row.UpdatePosition(row.Position + a, 0f);
            row.StartMoving(p * StripHeight / n + a * OneUnitMovementAmount, t,
                -BottomToTopTransferringGap, BottomToTopTransferringGap);
        }
    }

    private void OnCompetitorSentToTop(LeaderboardCompetitorElement row) =>
        row.SetData(Name(false), row.Position - _competitorElements.Length, _database?.GetFlag(false));

    private string Name(bool isPlayer) =>
        _database != null ? _database.GetName(isPlayer) : isPlayer ? LeaderboardDatabase.PlayerName : "";

    public void Reset()
    {
        // Stopped before the rows are set back, since its remaining steps would scale the player's
        // row or start the scroll afterwards.
        _sequence.Kill();
        foreach (var row in _competitorElements)
            if (row != null) row.Reset();
    }
}
