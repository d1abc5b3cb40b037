namespace Snugfit.Engine.UI;

/// <summary>Outline of an image: its rectangle, the rectangle with round corners, or the inscribed ellipse.</summary>
public enum ImageShape
{
    Rectangle = 0,
    RoundedRectangle = 1,
    Circle = 2,
}
