namespace Zorbel.FloatingPoint;

/// <summary>Turns a number into the text a counter shows.</summary>
public delegate string ScientificFloatFormatter(ScientificFloat value);
