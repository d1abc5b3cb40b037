/*
 * Plays a prepared list of offsets around a stored start value. Startup runs once, when the tween
 * first plays: it reads the start value and calls BuildPoints, so loops and restarts repeat the
 * same offsets. Render picks the step for the current progress, eases between two neighbouring
 * points and applies the result to the start value; WriteStart handles the end.
 */
using System.Numerics;

namespace Snugfit.Engine;

/// <summary>
/// Shakes and punches of a transform's local position, rotation (Euler offsets about its own axes)
/// or scale. The offsets are drawn when the shake starts; each step eases between two of them and
/// the last one is zero, so the transform always ends exactly where it started.
/// </summary>
internal sealed class ShakeCore : TweenCore
{
    internal enum Property : byte { LocalPosition, LocalRotation, LocalScale }

    internal Transform? Transform;
    internal Property Prop;
    /// <summary>
    /// A punch uses Elasticity and ignores Randomness and FadeOut; a shake does the reverse.
    /// </summary>
    internal bool Punch;
    internal Vector3 Strength;
    internal int Vibrato = 10;
    internal float Randomness = 90f;
    internal bool FadeOut = true;
    internal float Elasticity = 1f;
    private readonly List<Vector3> _points = new(16);
    private Vector3 _startV;
    private Quaternion _startQ;

    protected override void Startup()
    {
        if (Prop == Property.LocalRotation) _startQ = Transform!.localRotation;
        else _startV = Prop == Property.LocalPosition ? Transform!.localPosition : Transform!.localScale;
        BuildPoints();
    }

    private void BuildPoints()
    {
        _points.Clear();
        // One second at vibrato 10 gives 10 steps. The minimum of two leaves one swing and the way
        // back, and keeps n - 1 from being zero as a divisor.
        int n = Math.Max(2, (int)Math.Round(Math.Max(1, Vibrato) * Duration));
        if (Punch)
        {
            float elasticity = Math.Clamp(Elasticity, 0f, 1f);
            for (int i = 0; i < n - 1; i++)
            {
                float fade = 1f - i / (float)(n - 1);
                // With n 5 and elasticity 0.5 the factors run 1, -0.375, 0.5, -0.125, then the
                // final zero.
                _points.Add(Strength * fade * ((i & 1) == 0 ? 1f : -elasticity));
            }
        }
        else
        {
            float spread = Math.Clamp(Randomness / 180f, 0f, 1f);
            // At randomness 90 a weaker axis keeps its side about one time in four and amounts lie
            // between 0.75 and 1; at 0 all axes flip at full amount.
            float keepSide = Math.Clamp(Randomness / 360f, 0f, 0.5f);
            var s = Vector3.Abs(Strength);
            int main = s.X >= s.Y && s.X >= s.Z ? 0 : s.Y >= s.Z ? 1 : 2;
            Span<float> sign = stackalloc float[3];
            for (int a = 0; a < 3; a++) sign[a] = Random.value < 0.5f ? -1f : 1f;
            for (int i = 0; i < n - 1; i++)
            {
                float fade = FadeOut ? 1f - i / (float)(n - 1) : 1f;
                Vector3 p = default;
                for (int a = 0; a < 3; a++)
                {
                    // The strongest axis swings side to side every step; the others mostly do.
                    if (i > 0 && (a == main || Random.value >= keepSide)) sign[a] = -sign[a];
                    float amount = 1f - spread * Random.value * 0.5f;
                    float v = sign[a] * amount * fade;
                    if (a == 0) p.X = v * Strength.X; else if (a == 1) p.Y = v * Strength.Y; else p.Z = v * Strength.Z;
                }
                _points.Add(p);
            }
        }
        _points.Add(Vector3.Zero);
    }

    protected override void Render(int cycle, double position, int previousCycle, bool callbacks)
    {
        float p = Duration <= 0 ? 1f : (float)(position / Duration);
        if (p > 1f) p = 1f;
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) p = 1f - p;
        // Writing the stored value itself leaves no rounding from easing or Euler conversion; a
        // zero duration lands here too.
        if (p >= 1f)
        {
            WriteStart();
            return;
        }
        int n = _points.Count;
        float scaled = p * n;
        // With 10 points, p 0.37 gives step 3, eased at 0.7 from point 2 to point 3, so the curve
        // shapes each swing and not the whole shake.
        int i = Math.Min((int)scaled, n - 1);
        float u = Easing.Evaluate(Ease, scaled - i, Overshoot, Period);
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        var offset = from + (_points[i] - from) * u;
        // The offset is rounded, not the result, so a start of 0.3 keeps its fraction.
        if (Snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        switch (Prop)
        {
            case Property.LocalPosition: Transform!.localPosition = _startV + offset; break;
            case Property.LocalScale: Transform!.localScale = _startV + offset; break;
            default: Transform!.localRotation = _startQ * Mathf.Euler(offset); break;
        }
    }

    private void WriteStart()
    {
        switch (Prop)
        {
            case Property.LocalPosition: Transform!.localPosition = _startV; break;
            case Property.LocalScale: Transform!.localScale = _startV; break;
            default: Transform!.localRotation = _startQ; break;
        }
    }

    /// <summary>
    /// Prop and Strength are not reset, so whoever spawns a core must set both.
    /// </summary>
    internal override void Recycle()
    {
        Transform = null;
        Punch = false;
        Vibrato = 10;
        Randomness = 90f;
        FadeOut = true;
        Elasticity = 1f;
        _points.Clear();
        ResetBase();
        TweenPool<ShakeCore>.Return(this);
    }
}
