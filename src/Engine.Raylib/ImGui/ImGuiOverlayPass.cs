using System.Numerics;
using ImGuiNET;
using Raylib_cs;

namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// Draws an ImGui page over the game, after the UI canvases. Each drawn frame feeds ImGui the
/// window's mouse and keyboard, runs <see cref="Layout"/> between NewFrame and Render, and draws
/// the resulting lists with Raylib; the font atlas is uploaded as a texture the first time a
/// window is there to take it. Nothing is drawn, and ImGui does not run, while the pass is hidden.
/// </summary>
public sealed unsafe class ImGuiOverlayPass : IOverlayPass, IDisposable
{
    /// <summary>Developer tools draw above the UI (order 0).</summary>
    public const int DefaultOrder = 100;

    public const float FontSize = 18f;

    private readonly IntPtr _context;
    private readonly ImGuiFrameInput _input = new();
    private readonly List<char> _pendingCharacters = new();
    private readonly HashSet<ImGuiKey> _keysSent = new();
    private bool _leftSent, _rightSent, _focusSent = true;
    private uint _fontTexture;
    private bool _disposed;

    /// <param name="fontPath">A TTF file for the page's text; ImGui's own font when missing.</param>
    public ImGuiOverlayPass(string? fontPath = null)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        // The page keeps no layout file next to the game.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        if (fontPath != null && File.Exists(fontPath)) io.Fonts.AddFontFromFileTTF(fontPath, FontSize);
        else io.Fonts.AddFontDefault();
        // Builds the atlas now, so a frame can run before any texture exists.
        io.Fonts.GetTexDataAsRGBA32(out byte* _, out int _, out int _);
        ApplyStyle();
    }

    public int Order { get; init; } = DefaultOrder;

    /// <summary>Whether the pass runs and draws.</summary>
    public bool Visible { get; set; }

    /// <summary>Builds the page: called between ImGui's NewFrame and Render on every drawn frame.</summary>
    public Action? Layout { get; set; }

    /// <summary>Whether ImGui wanted the mouse or keyboard in the last frame.</summary>
    public bool WantsMouse { get; private set; }
    public bool WantsKeyboard { get; private set; }

    /// <summary>Vertices produced by the last frame (0 when hidden).</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>Characters typed since the last frame, handed over by the window's input.</summary>
    public void QueueCharacter(char c) => _pendingCharacters.Add(c);

    public void Draw(World world)
    {
        if (_disposed || !Visible) return;
        ImGuiRaylibInput.Read(_input);
        EnsureFontTexture();
        var drawData = BuildFrame(_input);
        ImGuiDrawDataRenderer.Render(drawData);
    }

    /// <summary>Runs one ImGui frame on <paramref name="input"/> and returns what it drew (no window needed).</summary>
    public ImDrawDataPtr BuildFrame(ImGuiFrameInput input)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = input.DisplaySize;
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = input.DeltaTime > 0f ? input.DeltaTime : 1f / 60f;
        Feed(io, input);

        ImGui.NewFrame();
        try
        {
            Layout?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this);
        }
        ImGui.Render();
        WantsMouse = io.WantCaptureMouse;
        WantsKeyboard = io.WantCaptureKeyboard;
        var drawData = ImGui.GetDrawData();
        LastVertexCount = drawData.TotalVtxCount;
        return drawData;
    }

    /// <summary>Only changes go to ImGui as events, the way its input queue expects them.</summary>
    private void Feed(ImGuiIOPtr io, ImGuiFrameInput input)
    {
        if (input.Focused != _focusSent)
        {
            _focusSent = input.Focused;
            io.AddFocusEvent(input.Focused);
        }
        io.AddMousePosEvent(input.MousePosition.X, input.MousePosition.Y);
        if (input.LeftButton != _leftSent)
        {
            _leftSent = input.LeftButton;
            io.AddMouseButtonEvent(0, input.LeftButton);
        }
        if (input.RightButton != _rightSent)
        {
            _rightSent = input.RightButton;
            io.AddMouseButtonEvent(1, input.RightButton);
        }
        if (input.Wheel != Vector2.Zero) io.AddMouseWheelEvent(input.Wheel.X, input.Wheel.Y);

        foreach (var key in _keysSent)
            if (!input.KeysHeld.Contains(key)) io.AddKeyEvent(key, false);
        foreach (var key in input.KeysHeld)
            if (!_keysSent.Contains(key)) io.AddKeyEvent(key, true);
        _keysSent.Clear();
        foreach (var key in input.KeysHeld) _keysSent.Add(key);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, input.KeysHeld.Contains(ImGuiKey.LeftCtrl) || input.KeysHeld.Contains(ImGuiKey.RightCtrl));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, input.KeysHeld.Contains(ImGuiKey.LeftShift) || input.KeysHeld.Contains(ImGuiKey.RightShift));
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, input.KeysHeld.Contains(ImGuiKey.LeftAlt) || input.KeysHeld.Contains(ImGuiKey.RightAlt));

        foreach (var c in input.Characters) io.AddInputCharacter(c);
        foreach (var c in _pendingCharacters) io.AddInputCharacter(c);
        _pendingCharacters.Clear();
        input.ClearFrameEvents();
    }

    private void EnsureFontTexture()
    {
        if (_fontTexture != 0 || !Raylib.IsWindowReady()) return;
        var io = ImGui.GetIO();
        io.Fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height);
        _fontTexture = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (_fontTexture == 0)
        {
            EngineLog.LogError("console: the font atlas could not be uploaded; the page draws without text");
            return;
        }
        Rlgl.TextureParameters(_fontTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(_fontTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        io.Fonts.SetTexID((IntPtr)_fontTexture);
    }

    private static void ApplyStyle()
    {
        ImGui.StyleColorsDark();
        var style = ImGui.GetStyle();
        style.WindowRounding = 10f;
        style.FrameRounding = 6f;
        style.GrabRounding = 6f;
        style.WindowPadding = new Vector2(14, 12);
        style.FramePadding = new Vector2(8, 5);
        style.ItemSpacing = new Vector2(8, 7);
        style.WindowBorderSize = 0f;
        style.Colors[(int)ImGuiCol.WindowBg] = new Vector4(0.09f, 0.10f, 0.15f, 0.94f);
        style.Colors[(int)ImGuiCol.TitleBgActive] = new Vector4(0.96f, 0.55f, 0.22f, 1f);
        style.Colors[(int)ImGuiCol.TitleBg] = new Vector4(0.70f, 0.40f, 0.18f, 1f);
        style.Colors[(int)ImGuiCol.Button] = new Vector4(0.23f, 0.48f, 1f, 0.75f);
        style.Colors[(int)ImGuiCol.ButtonHovered] = new Vector4(0.33f, 0.56f, 1f, 0.9f);
        style.Colors[(int)ImGuiCol.ButtonActive] = new Vector4(0.18f, 0.40f, 0.90f, 1f);
        style.Colors[(int)ImGuiCol.Separator] = new Vector4(0.96f, 0.55f, 0.22f, 0.6f);
        style.Colors[(int)ImGuiCol.Text] = new Vector4(0.95f, 0.95f, 0.97f, 1f);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_fontTexture != 0 && Raylib.IsWindowReady()) Rlgl.UnloadTexture(_fontTexture);
        _fontTexture = 0;
        ImGui.DestroyContext(_context);
    }
}
