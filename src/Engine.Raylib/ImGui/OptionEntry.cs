namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// One option of a container: its group and readable name, how it is shown, and delegates bound
/// once to the container's member (reading an integer every frame does not box).
/// </summary>
public sealed class OptionEntry
{
    public required string Group { get; init; }
    public required string Name { get; init; }
    public required string MemberName { get; init; }
    public required OptionKind Kind { get; init; }
    public string? Description { get; init; }
    public int Order { get; init; }

    /// <summary>The widget id on the page: unique per container and member, never shown.</summary>
    public required string WidgetId { get; init; }

    /// <summary>The name with the widget id, as ImGui takes labels (built once).</summary>
    public string Label => _label ??= Name + WidgetId;

    private string? _label;

    public Func<string?>? ReadText { get; init; }
    public Func<int>? GetInt { get; init; }
    public Action<int>? SetInt { get; init; }
    public Func<float>? GetFloat { get; init; }
    public Action<float>? SetFloat { get; init; }
    public Func<bool>? GetBool { get; init; }
    public Action<bool>? SetBool { get; init; }
    public Action? Invoke { get; init; }

    /// <summary>Where the option's widget was drawn in the last frame, in window pixels (min, max).</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) LastRect { get; internal set; }

    public bool IsEditable => SetInt != null || SetFloat != null || SetBool != null;

    public override string ToString() => Group + " / " + Name + " (" + Kind + ")";
}
