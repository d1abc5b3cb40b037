namespace Snugfit.Engine.UI;

/// <summary>
/// Clips the object's children to its rectangle, for drawing (scissor) and for the pointer (a child
/// outside the mask cannot be pressed there). The object's own graphic, if any, is drawn unless
/// <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Component
{
    [SerializeField] private bool _showMaskGraphic = true;

    public bool showMaskGraphic { get => _showMaskGraphic; set => _showMaskGraphic = value; }

    public RectTransform? rectTransform => transform as RectTransform;
}
