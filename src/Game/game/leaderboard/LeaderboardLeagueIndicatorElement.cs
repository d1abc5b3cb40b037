/*
 * Shows one league's state by switching four optional images on or off. LeaderboardTableElement
 * calls SetState on its cups at each showing, comparing the cup's index with the current league's:
 * lower is Passed, equal is Current, higher is Locked.
 */
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Views;

/// <summary>One league's cup above the table: grey while locked, lit once reached, framed while current.</summary>
public class LeaderboardLeagueIndicatorElement : Component
{
    [SerializeField] private Image? _background = null;
    [SerializeField] private Image? _outerFrame = null;
    [SerializeField] private Image? _disabledCupImage = null;
    [SerializeField] private Image? _enabledCupImage = null;

    /// <summary>For people reading the scene; the code never looks at it.</summary>
    public string LeagueName = "";

    /// <summary>
    /// Null until the first SetState call.
    /// </summary>
    public LeagueIndicatorState? State { get; private set; }

    public void SetState(LeagueIndicatorState state)
    {
        State = state;
        // Hiding all four first lets each case list only what it shows, and nothing stays lit from
        // the previous state, such as the frame when Current becomes Passed.
        Show(_background, false);
        Show(_outerFrame, false);
        Show(_disabledCupImage, false);
        Show(_enabledCupImage, false);
        switch (state)
        {
            case LeagueIndicatorState.Passed:
                Show(_enabledCupImage, true);
                break;
            case LeagueIndicatorState.Current:
                Show(_background, true);
                Show(_enabledCupImage, true);
                Show(_outerFrame, true);
                break;
            case LeagueIndicatorState.Locked:
                Show(_disabledCupImage, true);
                break;
        }
    }

    private static void Show(Image? image, bool visible)
    {
        if (image != null) image.enabled = visible;
    }
}
