/*
 * Runs one consent question from opening to decision. Open stores the request, counts the showing,
 * subscribes to the authorization status, wires the buttons and starts the glow. Later reports,
 * closes and runs the controller's callback at once. Allow reports and requests authorization,
 * then either waits for a status change to close the overlay or, when no system question was
 * raised, ends the flow the way Later does. The controller's events are static, so Close and
 * OnDestroy both unsubscribe.
 */
using System.Globalization;
using Snugfit.Engine;
using Snugfit.Engine.UI;
using TalvexAnalytics;
using TalvexGM;
using TalvexGM.Models;
using TalvexGM.RemoteSettings;
using TalvexLog;
using TalvexNavigation.Models;

namespace TalvexNavigation;

/// <summary>
/// The game's own explanation shown before the system's tracking question: a header, a
/// description, an "allow" button with a pulsing glow and a "later" button. It counts its
/// showings, reports the player's decision as "ATTCustomOverlay" and hands the decision to the
/// authorization controller.
/// </summary>
public class IDFAAuthorizationOverlay : OverlayView
{
    public const string DefaultHeader = "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!";
    public const string DefaultDescription = "97% of users want to see tailored ads.";
    public const string ReportEvent = "ATTCustomOverlay";
    /// <summary>
    /// Seconds for one direction of the pulse; fading out and back takes 1.2.
    /// </summary>
    public const float GlowPulseDuration = 0.6f;

    /// <summary>
    /// The placeholders follow the argument order of the string.Format call in ReportDecision, so
    /// change both together.
    /// </summary>
    private const string ReportFormat = "ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}";

    [SerializeField] private Text? _headerText;
    [SerializeField] private Text? _descriptionText;
    [SerializeField] private Button? _allowButton;
    [SerializeField] private Button? _laterButton;
    [SerializeField] private Image? _glowImage;

    private Color _initialGlowColor = Color.white;
    private Tween _glowTween;
    private readonly RemoteString _headerString = new("idfaAuthorizationHeader", DefaultHeader);
    private readonly RemoteString _descriptionString = new("idfaAuthorizationDesc", DefaultDescription);
    /// <summary>
    /// Stays null until a request of this type arrives; both flags then count as false.
    /// </summary>
    private IDFAAuthorizationOverlayParams? _params;
    private readonly string _totalShowCountKey = "attOverlayTotalShowCountKey";

    protected readonly TalLog Log = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    /// <summary>How often the overlay has been opened on this installation; never reset.</summary>
    public int totalShowCount
    {
        get => PlayerPrefs.GetInt(_totalShowCountKey, 0);
        set => PlayerPrefs.SetInt(_totalShowCountKey, value);
    }

    public Text? HeaderText { get => _headerText; set => _headerText = value; }
    public Text? DescriptionText { get => _descriptionText; set => _descriptionText = value; }
    public Button? AllowButton { get => _allowButton; set => _allowButton = value; }
    public Button? LaterButton { get => _laterButton; set => _laterButton = value; }
    public Image? GlowImage { get => _glowImage; set => _glowImage = value; }
    public bool IsGlowing => _glowTween.IsActive();
    public IDFAAuthorizationOverlayParams? CurrentParams => _params;

    protected override void Awake()
    {
        // Taken before Open starts a pulse, so StopGlow has a colour to return to that no tween
        // has altered.
        if (_glowImage != null) _initialGlowColor = _glowImage.color;
    }

    /// <summary>
    /// Covers a view destroyed without Close; the static event would otherwise keep it referenced
    /// and go on calling it.
    /// </summary>
    protected override void OnDestroy() => TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;

    public override void Open(OverlayParams overlayParams)
    {
        if (overlayParams is IDFAAuthorizationOverlayParams authorizationParams) _params = authorizationParams;
        // The stored count defaults to 0, so a decision made at the first opening is reported with
        // Count 1.
        totalShowCount += 1;
        // Removing first keeps a single subscription when Open runs again without a Close between.
        TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        TalGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        base.Open(overlayParams);

        // Removed first, so a click is handled once however often the overlay has been opened.
        if (_laterButton != null)
        {
            _laterButton.onClick.RemoveListener(LaterClicked);
            _laterButton.onClick.AddListener(LaterClicked);
            // Needed on reopening, since a decision switches both buttons off.
            _laterButton.interactable = true;
        }
        if (_allowButton != null)
        {
            _allowButton.onClick.RemoveListener(AllowClicked);
            _allowButton.onClick.AddListener(AllowClicked);
            _allowButton.interactable = true;
        }
        if (_headerText != null) _headerText.text = _headerString;
        if (_descriptionText != null) _descriptionText.text = _descriptionString;

        if (_glowImage != null)
        {
            // Ends a pulse left from an earlier opening, so two tweens never drive the same
            // colour; the new one loops until it is killed.
            _glowTween.Kill();
            _glowTween = _glowImage.DOColor(_glowImage.color.WithAlpha(0f), GlowPulseDuration).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public void AllowClicked()
    {
        StopGlow();
        SetButtonsEnabled(false);
        ReportDecision("Allow");
        // Becomes true if the controller raises its native-question event while
        // RequestAuthorization is running; one raised later is not seen, as the handler is removed
        // straight after the call, even when it throws.
        bool asked = false;
        void OnAsked(bool atStart, bool isInitial, int count) => asked = true;
        TalGmIDFAController.IDFANativeUiAuthorizationInitiated += OnAsked;
        try
        {
            TalGmIDFAController.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);
        }
        finally
        {
            TalGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnAsked;
        }
        // The overlay stays until the system reports the player's answer. Where no system
        // question comes (a desktop, a question asked before), no answer ever will: the flow ends now.
        if (asked) return;
        CloseOverlay();
        TalGmIDFAController.ExecuteCallback();
    }

    /// <summary>
    /// Makes no authorization request, so no status change can be expected to end the flow; it
    /// closes the overlay and runs the callback itself.
    /// </summary>
    public void LaterClicked()
    {
        SetButtonsEnabled(false);
        ReportDecision("Later");
        CloseOverlay();
        TalGmIDFAController.ExecuteCallback();
    }

    public override void Close()
    {
        // Unsubscribed before the base closes, so a status change raised during closing cannot ask
        // for another close.
        TalGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        base.Close();
        StopGlow();
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Whatever the answer was, granted or denied, the overlay has done its work and closes.
        _ = status;
        CloseOverlay();
    }

    /// <summary>Reports the decision once the service client is initialized (at once when it is).</summary>
    public void ReportDecision(string decision)
    {
        // Copied now because the action may run later, when another opening could have replaced
        // _params. The test ids and the show count are read when it runs, and a missing Config
        // gives 0 for both ids.
        bool atStart = _params?.OpenedAtStart ?? false;
        bool isInitial = _params?.IsInitial ?? false;
        TalGm.DoAfterInitialized(() =>
        {
            int abTestId = TalGm.Config?.AbTestId ?? 0;
            int abTestGroup = TalGm.Config?.AbTestGroup ?? 0;
            int count = totalShowCount;
            var atStartText = atStart ? "True" : "False";
            var isInitialText = isInitial ? "True" : "False";
            Log.Debug(string.Format(CultureInfo.InvariantCulture, ReportFormat, abTestId, abTestGroup, decision, atStartText, isInitialText, count));
            TalAnalyticsController.Report(ReportEvent, null, new Dictionary<string, object?>
            {
                ["AbTestId"] = abTestId,
                ["AbTestGroup"] = abTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStartText,
                ["IsInitial"] = isInitialText,
                ["Count"] = count,
            });
        });
    }

    /// <summary>
    /// A killed tween leaves the image at whatever point the pulse had reached, so the colour is
    /// set again from the stored one.
    /// </summary>
    private void StopGlow()
    {
        _glowTween.Kill();
        _glowTween = default;
        if (_glowImage != null) _glowImage.color = _initialGlowColor.WithAlpha(1f);
    }

    /// <summary>
    /// Both buttons go off together, so one showing cannot yield a second decision by click.
    /// </summary>
    private void SetButtonsEnabled(bool enabled)
    {
        if (_allowButton != null) _allowButton.interactable = enabled;
        if (_laterButton != null) _laterButton.interactable = enabled;
    }
}
