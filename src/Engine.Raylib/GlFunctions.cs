/*
 * Finds OpenGL functions by name in the system's GL library and keeps them as typed unmanaged
 * function pointers for callers to invoke directly. Load fills the pointer fields through Find,
 * all or none, and remembers the outcome for later calls. The fields stay null until Load has
 * returned true, so callers must check its result before invoking one. RendererName stands apart:
 * it does its own lookup on each call and does not need Load.
 */
using System.Runtime.InteropServices;

namespace Snugfit.Engine.RaylibHost;

/// <summary>
/// The few OpenGL entry points Raylib's rlgl layer does not wrap (multisampled renderbuffers, and
/// a framebuffer blit with the full argument list, a depth-only clear),
/// looked up from the system's GL library once a context is current. <see cref="Load"/> returns
/// false where they cannot be found; the renderer then does without them.
/// </summary>
internal static unsafe class GlFunctions
{
    /// <summary>
    /// Token values as the OpenGL headers define them; they go to the driver unchanged, so they
    /// must not be renumbered.
    /// </summary>
    public const int Renderbuffer = 0x8D41;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int MaxSamples = 0x8D57;
    public const int RenderbufferSamples = 0x8CAB;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int DepthBufferBit = 0x0100;
    public const int GlRendererName = 0x1F01;

    private static bool _tried;
    private static bool _loaded;

    /// <summary>
    /// Each signature must match the C prototype in argument count, order and width, since nothing
    /// checks it at the call: GLenum and GLsizei travel as int, object names as uint.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, int, int*, void> GetRenderbufferParameteriv;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, void> Clear;

    /// <summary>Looks the functions up (once); needs the window's GL context to be current.</summary>
    public static bool Load()
    {
        // A failed attempt is remembered as well as a successful one. A first call made before the
        // context is current can therefore leave the functions off for the whole run.
        if (_tried) return _loaded;
        _tried = true;
        try
        {
            var gen = Find("glGenRenderbuffers");
            var bind = Find("glBindRenderbuffer");
            var storage = Find("glRenderbufferStorageMultisample");
            var deleteRb = Find("glDeleteRenderbuffers");
            var deleteFb = Find("glDeleteFramebuffers");
            var param = Find("glGetRenderbufferParameteriv");
            var getInt = Find("glGetIntegerv");
            var bindFb = Find("glBindFramebuffer");
            var blit = Find("glBlitFramebuffer");
            var clear = Find("glClear");
            // Checked before any field is assigned, so one missing name leaves every pointer null
            // instead of a half-filled set. _loaded is still false here, and later calls return
            // that.
            if (gen == 0 || bind == 0 || storage == 0 || deleteRb == 0 || deleteFb == 0 || param == 0 || getInt == 0 || bindFb == 0 || blit == 0 || clear == 0) return false;
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
            BindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
            RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)storage;
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)deleteRb;
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)deleteFb;
            GetRenderbufferParameteriv = (delegate* unmanaged<int, int, int*, void>)param;
            GetIntegerv = (delegate* unmanaged<int, int*, void>)getInt;
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)bindFb;
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit;
            Clear = (delegate* unmanaged<int, void>)clear;
            // Set last, once every pointer is in place.
            _loaded = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _loaded = false;
        }
        return _loaded;
    }

    /// <summary>The driver's GL_RENDERER string, or empty when it cannot be read.</summary>
    public static string RendererName()
    {
        // Looked up afresh and cast only here, as no other method uses it. The context must be
        // current, as for Load.
        var f = Find("glGetString");
        if (f == 0) return "";
        var p = ((delegate* unmanaged<int, byte*>)f)(GlRendererName);
        // The driver owns the string, so it is copied into a managed one and the pointer is not
        // freed.
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>
    /// Returns the address of a GL function, or 0 when no library offers it. The library handles
    /// are not released, because unloading a library would invalidate the addresses taken from it.
    /// </summary>
    private static nint Find(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // GL 3 functions come from the driver through wglGetProcAddress; 1.1 ones from opengl32 itself.
            if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) return 0;
            if (NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var wgl))
            {
                // The lookup takes a C string of single-byte characters, hence the ASCII encoding
                // and the explicit terminating zero.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    var f = ((delegate* unmanaged<byte*, nint>)wgl)(p);
                    // wglGetProcAddress reports failure as 0, 1, 2, 3 or -1.
                    if (f != 0 && f != 1 && f != 2 && f != 3 && f != -1) return f;
                }
            }
            // Reached for names the driver lookup refuses. glClear, for example, dates from GL
            // 1.1, so it is normally found here as a plain export of the DLL.
            return NativeLibrary.TryGetExport(gl, name, out var direct) ? direct : 0;
        }
        string[] libraries = OperatingSystem.IsMacOS()
            ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libOpenGL.so.0", "libGL.so" };
        // Tried in order; a library that loads but lacks the name does not end the search. If
        // libGL.so.1 is absent, libOpenGL.so.0 is asked next.
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var f)) return f;
        return 0;
    }
}
