using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Views;

/// <summary>
/// A small strip at the top of the screen for what the player must know but need not act on: that
/// progress cannot be saved (for as long as that holds), or a short notice such as a level that
/// could not be loaded (for a few seconds).
/// </summary>
public class NoticeBanner : Component
{
    public const float NoticeSeconds = 4f;
    public const string SaveProblemText = "Progress cannot be saved: {0}";

    private static string? _notice;
    private static double _noticeUntil;

    [SerializeField] private SceneObject? _strip = null;
    [SerializeField] private Text? _text = null;

    private string? _shown;

    /// <summary>The text on show now; null while the banner is hidden.</summary>
    public string? ShownText => _shown;

    public void SetParts(SceneObject strip, Text text)
    {
        _strip = strip;
        _text = text;
        _strip.SetActive(false);
    }

    /// <summary>Shows <paramref name="message"/> for a few seconds (a save problem still goes first).</summary>
    public static void ShowNotice(string message)
    {
        _notice = message;
        _noticeUntil = Time.realtimeSinceStartupAsDouble + NoticeSeconds;
    }

    /// <summary>Forgets any notice (a new scene in the same process, as tests build).</summary>
    public static void ClearNotice() => _notice = null;

    protected override void Update()
    {
        string? wanted = null;
        var problem = PlayerPrefs.SaveProblem;
        if (problem != null) wanted = string.Format(System.Globalization.CultureInfo.InvariantCulture, SaveProblemText, problem);
        else if (_notice != null && Time.realtimeSinceStartupAsDouble < _noticeUntil) wanted = _notice;
        if (wanted == _shown) return;
        _shown = wanted;
        if (_text != null && wanted != null) _text.text = wanted;
        _strip?.SetActive(wanted != null);
    }
}
