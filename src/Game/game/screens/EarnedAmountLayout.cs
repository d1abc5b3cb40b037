using System.Numerics;
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Views;

/// <summary>
/// Keeps the earned-coins line (a coin, then "+amount") centred as one group: the amount's width
/// changes while it counts and with the font, so the two are placed from its measured width.
/// </summary>
public class EarnedAmountLayout : Component
{
    public const float Gap = 16f;

    [SerializeField] private RectTransform? _coin;
    [SerializeField] private Text? _amount;

    private string? _laidOutFor;

    public void SetParts(RectTransform coin, Text amount)
    {
        _coin = coin;
        _amount = amount;
        _laidOutFor = null;
    }

    protected override void LateUpdate()
    {
        if (_coin == null || _amount == null || ReferenceEquals(_amount.text, _laidOutFor)) return;
        _laidOutFor = _amount.text;
        float coin = _coin.sizeDelta.X;
        float text = _amount.preferredWidth;
        float left = -(coin + Gap + text) * 0.5f;
        _coin.anchoredPosition = new Vector2(left + coin * 0.5f, _coin.anchoredPosition.Y);
        // The amount is left-aligned in its box: the box's left edge is where the text starts.
        var box = _amount.rectTransform;
        box.anchoredPosition = new Vector2(left + coin + Gap + box.sizeDelta.X * box.pivot.X, box.anchoredPosition.Y);
    }
}
