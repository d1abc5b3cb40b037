/*
 * Ties a gauge cell's rectangle and label to its whole-number multiplier, as plain mutable data.
 */
using Snugfit.Engine;
using Snugfit.Engine.UI;

namespace Game.Scripts.Models;

/// <summary>One cell under the multiplier gauge.</summary>
[Serializable]
public class MultiplierField
{
    public RectTransform? Field;
    public Text? FieldText;
    public int MultiplierValue;

    /// <summary>
    /// Leaves both references null and the multiplier 0 until the fields are set.
    /// </summary>
    public MultiplierField()
    {
    }

    public MultiplierField(RectTransform field, Text fieldText, int multiplierValue)
    {
        Field = field;
        FieldText = fieldText;
        MultiplierValue = multiplierValue;
    }
}
