/*
 * Copies the window's current state into a reusable input object, translating Raylib key codes to
 * ImGui's through a table built once. It records only what is held now; ImGuiOverlayPass compares
 * that with what it sent before and makes press and release events from the difference. Typed
 * characters are not read here, as they reach the pass through QueueCharacter.
 */
using ImGuiNET;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>Reads the window's mouse and keyboard into an <see cref="ImGuiFrameInput"/>.</summary>
internal static class ImGuiRaylibInput
{
    private static readonly (KeyboardKey Raylib, ImGuiKey ImGui)[] Keys = BuildKeys();

    /// <summary>
    /// A key missing from this table is never reported to ImGui.
    /// </summary>
    private static (KeyboardKey, ImGuiKey)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, ImGuiKey)>
        {
            (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
            (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
            (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
            (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
            (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
            (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
            (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift),
            (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt), (KeyboardKey.RightAlt, ImGuiKey.RightAlt),
            (KeyboardKey.LeftSuper, ImGuiKey.LeftSuper), (KeyboardKey.RightSuper, ImGuiKey.RightSuper),
            (KeyboardKey.Minus, ImGuiKey.Minus), (KeyboardKey.KpSubtract, ImGuiKey.KeypadSubtract),
        };
        // Relies on both enums numbering the letters consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, ImGuiKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, ImGuiKey._0 + i));
            keys.Add((KeyboardKey.Kp0 + i, ImGuiKey.Keypad0 + i));
        }
        return keys.ToArray();
    }

    public static void Read(ImGuiFrameInput input)
    {
        // Kept at 1 or more, so a window reporting zero size still gives a usable display size.
        input.DisplaySize = new System.Numerics.Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        float dt = Raylib.GetFrameTime();
        // A zero step, or one of a second or more, is replaced by a 60th of a second: after a 2.5
        // s stall ImGui advances about 0.017 s.
        input.DeltaTime = dt > 0f && dt < 1f ? dt : 1f / 60f;
        input.MousePosition = Raylib.GetMousePosition();
        input.LeftButton = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.RightButton = Raylib.IsMouseButtonDown(MouseButton.Right);
        input.Wheel = Raylib.GetMouseWheelMoveV();
        input.Focused = Raylib.IsWindowFocused();
        // The set is reused between frames; without clearing it, a released key would stay held.
        input.KeysHeld.Clear();
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].Raylib)) input.KeysHeld.Add(Keys[i].ImGui);
    }
}
