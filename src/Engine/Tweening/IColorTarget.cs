namespace Snugfit.Engine;

/// <summary>Anything with a colour that tweens can fade or recolour (images, texts, materials).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
