namespace Game.Scripts.Models;

/// <summary>The result screen's two authored variants: one button, or the multiplier gauge with a rewarded video.</summary>
public enum ResultVariant
{
    Plain = 0,
    Ads = 1,
}
