using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Models;

/// <summary>The widgets of the result screen's variant without ads.</summary>
[Serializable]
public class NonAdGroup
{
    public RectTransform? EarnedAmountArea;
    public SceneObject? GroupMainObject;
    public Button? ClaimButton;
    public Text? EarnedAmountText;
}
