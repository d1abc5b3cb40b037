namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>How an option is shown on the console page.</summary>
public enum OptionKind
{
    /// <summary>A value shown as text, not editable.</summary>
    ReadOnlyText,
    Integer,
    Number,
    Toggle,
    Button,
}
