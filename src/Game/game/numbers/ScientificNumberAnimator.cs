using System.Collections;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Zorbel.FloatingPoint;

/// <summary>
/// Shows a <see cref="ScientificFloat"/> in a text widget and glides the shown value to a new one,
/// re-formatting the text every frame. A plain object: its per-frame routine runs on the widget's
/// component, so it stops when that object is deactivated or destroyed.
/// </summary>
/// <remarks>
/// Meant for a handful of counters: every frame builds a few numbers and one string.
/// </remarks>
public sealed class ScientificNumberAnimator : IDisposable
{
    private Coroutine? _updateRoutine;

    /// <summary>Two decimals and a short suffix ("23.46m").</summary>
    public static ScientificFloatFormatter DefaultFormatter { get; } = value => value.Beautify(2);

    /// <summary>Raised when an update reaches its target (and by <see cref="Dispose"/>).</summary>
    public event Action? UpdateComplete;

    /// <summary>Hosts the update routine: the text widget's component.</summary>
    public Component Behaviour { get; set; }

    public ScientificFloatFormatter Formatter { get; set; }

    /// <summary>Writes the widget's text.</summary>
    public Action<string> SetText { get; set; }

    /// <summary>The shown value; updates change this object in place when they land.</summary>
    public ScientificFloat Value { get; set; }

    /// <param name="text">The text widget's component; it hosts the update routine.</param>
    /// <param name="setText">Writes the widget's text, e.g. <c>s => label.text = s</c>.</param>
    /// <param name="value">The number shown first.</param>
    /// <param name="formatter">Null for <see cref="DefaultFormatter"/>.</param>
    public ScientificNumberAnimator(Component text, Action<string> setText, ScientificFloat value, ScientificFloatFormatter? formatter = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(setText);
        ArgumentNullException.ThrowIfNull(value);
        Behaviour = text;
        SetText = setText;
        Value = value;
        Formatter = DefaultFormatter;
        SetFormat(formatter ?? DefaultFormatter);
    }

    /// <summary>Shows the number in a UI text widget, which also hosts the update routine.</summary>
    /// <param name="formatter">Null for <see cref="DefaultFormatter"/>.</param>
    public ScientificNumberAnimator(Text text, ScientificFloat value, ScientificFloatFormatter? formatter = null)
        : this(text, WriterFor(text), value, formatter)
    {
    }

    private static Action<string> WriterFor(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return s => text.text = s;
    }

    /// <summary>Uses <paramref name="formatter"/> from now on and shows the value with it at once.</summary>
    public void SetFormat(ScientificFloatFormatter formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        Formatter = formatter;
        SetText(formatter(Value));
    }

    public ScientificFloat GetValue() => Value;

    /// <summary>
    /// Glides the shown value to <paramref name="to"/> over <paramref name="timer"/> seconds of game
    /// time (at once when it is 0 or less). An update started while another runs continues from the
    /// value shown now; the earlier update's <paramref name="onComplete"/> still runs, together with
    /// the new one, when the new update lands.
    /// </summary>
    public void UpdateValue(ScientificFloat to, float timer, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(to);
        var difference = to - Value;

        Action? handler = null;
        handler = () =>
        {
            UpdateComplete -= handler;
            onComplete?.Invoke();
        };
        UpdateComplete += handler;

        if (_updateRoutine != null)
        {
            Behaviour.StopCoroutine(_updateRoutine);
            _updateRoutine = null;
        }
        if (Behaviour.IsDestroyed)
        {
            EngineLog.LogError($"{nameof(ScientificNumberAnimator)}: cannot update, the text's object was destroyed");
            return;
        }

        var routine = Behaviour.StartCoroutine(Animate(to, timer, difference));
        // An update of no time lands inside its first step, and its completion may already have
        // started the next update; only a routine still running is ours to keep.
        if (routine.IsRunning) _updateRoutine = routine;
    }

    /// <summary>Stops a running update where it is and runs the pending completion handlers.</summary>
    public void Dispose()
    {
        if (_updateRoutine != null)
        {
            Behaviour.StopCoroutine(_updateRoutine);
            _updateRoutine = null;
        }
        UpdateComplete?.Invoke();
    }

    private IEnumerator Animate(ScientificFloat to, float timer, ScientificFloat difference)
    {
        ScientificFloat total = timer;
        while (timer > 0f)
        {
            yield return null;
            float frame = Time.deltaTime;
            timer -= frame;
            Value = Value + difference * frame / total;
            SetText(Formatter(Value));
        }

        Value.Prefix = to.Prefix;
        Value.Power = to.Power;
        SetText(Formatter(Value));
        // Forgotten before the handlers run, so an update they start is the one kept.
        _updateRoutine = null;
        UpdateComplete?.Invoke();
    }
}
