/*
 * Draws one frame of the console from the page's groups and sends changes back through each
 * entry's delegates. Draw sets up the window and walks the groups; DrawEntry chooses a widget by
 * kind, after reading the current value through TryRead or ReadSafely. Setters and button actions
 * are posted rather than called, so the game's own value changes only once the posted work has
 * run.
 */
using System.Numerics;
using ImGuiNET;

namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// Lays an <see cref="OptionsPage"/> out as one ImGui window: a header per group, then each
/// option as a labelled value, an input field or a button. Edits and presses are handed to the
/// main thread and run at the start of the next frame, with the game, not in the middle of drawing.
/// </summary>
internal static class OptionsPageView
{
    public const string WindowTitle = "Developer console";

    private const float LabelWidth = 0.42f;
    private static readonly Vector4 GroupColor = new(1f, 0.70f, 0.36f, 1f);

    public static void Draw(OptionsPage page, Action close)
    {
        var io = ImGui.GetIO();
        // Leaves 8 pixels on each side and stops at 560: a display 400 pixels wide gives 384, one
        // of 1280 gives 560.
        float width = MathF.Min(io.DisplaySize.X - 16f, 560f);
        ImGui.SetNextWindowPos(new Vector2(8f, 8f), ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(width, io.DisplaySize.Y - 16f), ImGuiCond.Always);
        bool open = true;
        if (ImGui.Begin(WindowTitle, ref open, ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings))
        {
            ImGui.TextDisabled("F1 or ` toggles this page, Escape closes it.");
            var groups = page.Groups;
            for (int g = 0; g < groups.Count; g++)
            {
                var (group, entries) = groups[g];
                ImGui.Spacing();
                ImGui.TextColored(GroupColor, group);
                ImGui.Separator();
                foreach (var entry in entries)
                {
                    DrawEntry(entry, width);
                    // This is the rectangle of the last item drawn, so for a labelled option it
                    // covers the field or text, not the label.
                    entry.LastRect = (ImGui.GetItemRectMin(), ImGui.GetItemRectMax());
                }
            }
            if (page.Groups.Count == 0) ImGui.TextWrapped("No options are registered.");
        }
        // ImGui needs End after Begin even when Begin returns false, so this stays outside the if.
        ImGui.End();
        if (!open) close();
    }

    private static void DrawEntry(OptionEntry entry, float width)
    {
        switch (entry.Kind)
        {
            case OptionKind.Button:
                if (ImGui.Button(entry.Label, new Vector2(-1f, 0f)))
                {
                    // Called directly, an action that adds a container could change the entry list
                    // while Draw is enumerating it.
                    var invoke = entry.Invoke;
                    if (invoke != null) MainThread.Post(invoke);
                }
                break;
            case OptionKind.Integer:
            {
                Label(entry, width);
                if (!TryRead(entry.GetInt!, out int value)) break;
                ImGui.SetNextItemWidth(-1f);
                // The id alone is passed because Label has already drawn the name.
                if (ImGui.InputInt(entry.WidgetId, ref value))
                {
                    var set = entry.SetInt!;
                    MainThread.Post(() => set(value));
                }
                break;
            }
            case OptionKind.Number:
            {
                Label(entry, width);
                if (!TryRead(entry.GetFloat!, out float value)) break;
                ImGui.SetNextItemWidth(-1f);
                if (ImGui.InputFloat(entry.WidgetId, ref value))
                {
                    var set = entry.SetFloat!;
                    MainThread.Post(() => set(value));
                }
                break;
            }
            case OptionKind.Toggle:
            {
                if (!TryRead(entry.GetBool!, out bool value))
                {
                    ImGui.TextDisabled(entry.Name);
                    break;
                }
                if (ImGui.Checkbox(entry.Label, ref value))
                {
                    var set = entry.SetBool!;
                    MainThread.Post(() => set(value));
                }
                break;
            }
            default:
                Label(entry, width);
                ImGui.TextWrapped(ReadSafely(entry));
                break;
        }
        // Tests the last item, so the tooltip appears over the value, not the label. A failed read
        // only breaks out of the switch and still gets here.
        if (!string.IsNullOrEmpty(entry.Description) && ImGui.IsItemHovered()) ImGui.SetTooltip(entry.Description);
    }

    private static void Label(OptionEntry entry, float width)
    {
        ImGui.AlignTextToFramePadding();
        ImGui.TextUnformatted(entry.Name);
        // The offset is a share of the window width: 560 * 0.42 puts the value column at about 235
        // pixels.
        ImGui.SameLine(width * LabelWidth);
    }

    /// <summary>A value the game cannot give yet (its store is not open) shows as unavailable.</summary>
    private static bool TryRead<T>(Func<T> read, out T value)
    {
        // An exception escaping from a getter would skip ImGui.End, so it is caught here and the
        // caller draws no editable widget.
        try
        {
            value = read();
            return true;
        }
        catch (Exception)
        {
            value = default!;
            ImGui.TextDisabled("(unavailable)");
            return false;
        }
    }

    /// <summary>
    /// Null shows as empty text and a failure as its type name. Non-string values come through
    /// PropertyInfo.GetValue, which wraps a getter's exception, so those show
    /// "(TargetInvocationException)".
    /// </summary>
    private static string ReadSafely(OptionEntry entry)
    {
        try
        {
            return entry.ReadText?.Invoke() ?? "";
        }
        catch (Exception e)
        {
            return "(" + e.GetType().Name + ")";
        }
    }
}
