using Game.Scripts.Sound;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexLog;
using VelStats;
using StatKeys = Game.Scripts.Models.StatKeys;

namespace Game.Scripts.Views;

/// <summary>
/// The league table block of the result screen. Only the league index and the player's place are
/// stored; every showing draws how far the player climbs, and the next showing after place 1
/// moves the player to the bottom of the next league.
/// </summary>
public class LeaderboardTableElement : Component
{
    public const float PlayerElementMoveMinTime = 0.5f;
    public const float PlayerElementMoveMaxTime = 2.0f;

    // Progress at which the update reaches its longest duration.
    private const int LongestProgress = 20;

    public event Action? ProgressUpdateCompleted;

    [SerializeField] private LeaderboardCompetitorsFrame? _competitorsFrame = null;
    [SerializeField] private LeaderboardLeagueIndicatorElement[] _leagueIndicatorElements = Array.Empty<LeaderboardLeagueIndicatorElement>();
    [SerializeField] private Text? _leagueIndicatorText = null;
    [SerializeField] private LeagueData[] _leagueData = Array.Empty<LeagueData>();

    private readonly TalLog _log = new("LeaderboardTableElement", DebugLevels.Warning);
    private int _playerCurrentPosition;
    private int _progressAmount;
    private int _currentLeagueDataIndex;
    private LeagueData? _currentLeagueData;
    private Action? _onOrderingCompleted;
    private bool _waitingForOrdering;

    public LeagueData[] LeagueData => _leagueData;
    public LeaderboardCompetitorsFrame? CompetitorsFrame => _competitorsFrame;
    public int PlayerCurrentPosition => _playerCurrentPosition;
    public int ProgressAmount => _progressAmount;

    /// <summary>Sets up a player the store has never seen (the store normally knows the stat already).</summary>
    public void Initialize()
    {
        if (PlayerStats.HasStat(StatKeys.LeaderboardLeagueTypeIndex) || _leagueData.Length == 0) return;
        PlayerData.Instance.LeaderboardLeagueIndex = 0;
        PlayerData.Instance.LeaderboardPosition = _leagueData[0].PlayerCount;
    }

    /// <summary>Prepares this showing: promotion, cups, the places gained and the rows.</summary>
    public void UpdateLeaderboard()
    {
        if (_leagueData.Length == 0)
        {
            _log.Error("No leagues are set; the table cannot update.", "UpdateLeaderboard");
            _progressAmount = 0;
            return;
        }
        _playerCurrentPosition = PlayerData.Instance.LeaderboardPosition;
        _currentLeagueDataIndex = PlayerData.Instance.LeaderboardLeagueIndex;

        if (_playerCurrentPosition == 1 && !IsLeaderboardCompleted()) SetNextLeague();
        if (_currentLeagueDataIndex < 0 || _currentLeagueDataIndex >= _leagueData.Length)
        {
            // A stored league the list no longer has (or a half-set new player): start over where it fits.
            _log.Warning($"Stored league {_currentLeagueDataIndex} is outside the {_leagueData.Length} leagues.", "UpdateLeaderboard");
            _currentLeagueDataIndex = Math.Clamp(_currentLeagueDataIndex, 0, _leagueData.Length - 1);
            PlayerData.Instance.LeaderboardLeagueIndex = _currentLeagueDataIndex;
            _playerCurrentPosition = Math.Clamp(_playerCurrentPosition, 1, Math.Max(1, _leagueData[_currentLeagueDataIndex].PlayerCount));
        }

        // Only read while the table updates: the league itself, not a copy.
        _currentLeagueData = _leagueData[_currentLeagueDataIndex];
        SetLeague();

        int progress = Snugfit.Engine.Random.Range(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount + 1);
        // The player lands on place 1 at best, never past it.
        if (_playerCurrentPosition - progress < 2) progress = _playerCurrentPosition - 1;
        _progressAmount = Math.Max(0, progress);

        _competitorsFrame?.UpdateProgress(_playerCurrentPosition, GetMovementTime(), _progressAmount);
    }

    /// <summary>Place 1 of the last league: the table has nothing left to climb.</summary>
    public bool IsLeaderboardCompleted() =>
        PlayerData.Instance.LeaderboardLeagueIndex + 1 == _leagueData.Length && _playerCurrentPosition == 1;

    /// <summary>Seconds the climb takes: 0.5 for one place, 2 for twenty or more, linear between.</summary>
    public float GetMovementTime()
    {
        int clamped = Math.Clamp(_progressAmount, 1, LongestProgress);
        return (clamped - 1) * (PlayerElementMoveMaxTime - PlayerElementMoveMinTime) / (LongestProgress - 1) + PlayerElementMoveMinTime;
    }

    /// <summary>Runs the climb of this showing and stores the new place as it starts.</summary>
    public void PlayUpdateAnimation()
    {
        if (_leagueData.Length == 0 || IsLeaderboardCompleted()) return;
        _playerCurrentPosition -= _progressAmount;
        PlayerData.Instance.LeaderboardPosition = _playerCurrentPosition;
        if (_competitorsFrame == null)
        {
            ProgressUpdateCompleted?.Invoke();
            return;
        }
        _onOrderingCompleted ??= OnOrderingCompleted;
        if (!_waitingForOrdering)
        {
            _competitorsFrame.OrderingCompleted += _onOrderingCompleted;
            _waitingForOrdering = true;
        }
        GameSounds.Play(GameSounds.LeagueClimb);
        _competitorsFrame.ReorderCompetitors();
    }

    public void Reset()
    {
        StopWaitingForOrdering();
        _competitorsFrame?.Reset();
    }

    protected override void OnDestroy() => StopWaitingForOrdering();

    private void OnOrderingCompleted()
    {
        StopWaitingForOrdering();
        ProgressUpdateCompleted?.Invoke();
    }

    private void StopWaitingForOrdering()
    {
        if (!_waitingForOrdering) return;
        if (_competitorsFrame != null) _competitorsFrame.OrderingCompleted -= _onOrderingCompleted;
        _waitingForOrdering = false;
    }

    private void SetNextLeague()
    {
        int next = PlayerData.Instance.LeaderboardLeagueIndex + 1;
        PlayerData.Instance.LeaderboardLeagueIndex = next;
        _currentLeagueDataIndex = next;
        if (next < _leagueData.Length) _playerCurrentPosition = _leagueData[next].PlayerCount;
    }

    private void SetLeague()
    {
        for (int i = 0; i < _leagueIndicatorElements.Length; i++)
        {
            var cup = _leagueIndicatorElements[i];
            if (cup == null) continue;
            if (i < _currentLeagueDataIndex) cup.SetState(LeagueIndicatorState.Passed);
            else if (i == _currentLeagueDataIndex) cup.SetState(LeagueIndicatorState.Current);
            else cup.SetState(LeagueIndicatorState.Locked);
        }
        if (_leagueIndicatorText != null && _currentLeagueData != null)
            _leagueIndicatorText.text = LeagueLabel(_currentLeagueDataIndex);
    }

    // Each league's label, made once per name: showing the table again makes no string.
    private string?[] _leagueLabelNames = Array.Empty<string?>();
    private string[] _leagueLabels = Array.Empty<string>();

    private string LeagueLabel(int index)
    {
        if (_leagueLabels.Length != _leagueData.Length)
        {
            _leagueLabelNames = new string?[_leagueData.Length];
            _leagueLabels = new string[_leagueData.Length];
        }
        var name = _leagueData[index].LeagueName;
        if (_leagueLabelNames[index] == null || !ReferenceEquals(_leagueLabelNames[index], name))
        {
            _leagueLabelNames[index] = name;
            _leagueLabels[index] = name + " LEAGUE";
        }
        return _leagueLabels[index];
    }
}
