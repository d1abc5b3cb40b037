using System.Numerics;
using ImGuiNET;

namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// What ImGui hears in one frame: the window size, the time since the last frame, the mouse and
/// the keys held, and the characters typed. The window fills it from Raylib; tests fill it by hand.
/// </summary>
public sealed class ImGuiFrameInput
{
    public Vector2 DisplaySize;
    public float DeltaTime = 1f / 60f;
    public Vector2 MousePosition;
    public bool LeftButton;
    public bool RightButton;
    public Vector2 Wheel;
    public bool Focused = true;

    /// <summary>Keys held this frame.</summary>
    public readonly HashSet<ImGuiKey> KeysHeld = new();

    /// <summary>Characters typed this frame, in order.</summary>
    public readonly List<char> Characters = new();

    public void ClearFrameEvents()
    {
        Wheel = Vector2.Zero;
        Characters.Clear();
    }
}
