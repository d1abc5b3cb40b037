using System.Numerics;

namespace Snugfit.Engine.UI;

/// <summary>
/// Chooses the scale of a root canvas from the window size: content is authored for
/// <see cref="referenceResolution"/> (1080 x 1920 portrait) and scaled so that the window's width
/// (<see cref="matchWidthOrHeight"/> 0), its height (1) or a blend of both in log space matches.
/// </summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1080f, 1920f);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _scaleFactor = 1f;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    public Vector2 referenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }

    /// <summary>The scale used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set => _scaleFactor = value; }

    /// <summary>Canvas units to pixels for a window of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        float s;
        if (_uiScaleMode == ScaleMode.ConstantPixelSize || _referenceResolution.X <= 0 || _referenceResolution.Y <= 0)
        {
            s = _scaleFactor;
        }
        else
        {
            float sx = screenWidth / _referenceResolution.X, sy = screenHeight / _referenceResolution.Y;
            s = _screenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(sx, sy),
                ScreenMatchMode.Shrink => MathF.Max(sx, sy),
                // Blending in log space keeps 2x wider and 2x taller symmetric.
                _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), Mathf.Clamp01(_matchWidthOrHeight))),
            };
        }
        return s > 1e-4f && float.IsFinite(s) ? s : 1e-4f;
    }
}
