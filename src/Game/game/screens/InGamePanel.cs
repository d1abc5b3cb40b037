using System.Globalization;
using Game.Scripts.Models;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexNavigation;
using TalvexNavigation.Models;

namespace Game.Scripts.Views;

/// <summary>The panel shown while a level is played: its number, and a button that starts it over.</summary>
public class InGamePanel : PanelView
{
    [SerializeField] private Text? _levelText = null;
    [SerializeField] private Button? _restartButton = null;

    public Button? RestartButton => _restartButton;

    /// <summary>The restart button, for a scene assembled in code.</summary>
    public void SetRestartButton(Button button)
    {
        _restartButton?.onClick.RemoveListener(OnRestartClicked);
        _restartButton = button;
        button.onClick.AddListener(OnRestartClicked);
    }

    private static void OnRestartClicked() => Game.Scripts.Controllers.InGameController.Instance?.ReplayLevel();

    public override void Open(PanelParams panelParams)
    {
        InitializeElements();
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        OnClosed();
    }

    /// <summary>The level text widget, for a scene assembled in code.</summary>
    public void SetLevelText(Text text) => _levelText = text;

    public void InitializeElements()
    {
        if (_levelText != null)
            _levelText.text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.Instance.PlayerLevel);
    }

    public void RegisterEvents() { }
    public void UnregisterEvents() { }
    public void DisposeElements() { }
}
