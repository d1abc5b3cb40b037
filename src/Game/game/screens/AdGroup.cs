using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Models;

/// <summary>The widgets of the result screen's variant with a rewarded video.</summary>
[Serializable]
public class AdGroup
{
    /// <summary>The gauge and its multiplier cells.</summary>
    public RectTransform? MultiplierArea;
    public RectTransform? EarnedAmountArea;
    public SceneObject? GroupMainObject;
    public Text? EarnedAmountText;
    public Button? ClaimButton;
    /// <summary>The pointer that swings over the cells.</summary>
    public RectTransform? MultiplierGauge;
    public RectTransform? MultiplierGaugeStartPos;
    public RectTransform? MultiplierGaugeEndPos;
}
