using Snugfit.Engine;

namespace TalvexGM;

/// <summary>The platform questions the service client asks, answered by the engine in one place.</summary>
internal static class ServicePlatform
{
    public static bool IsIOS => Application.platform == RuntimePlatform.IPhonePlayer;
    public static bool IsAndroid => Application.platform == RuntimePlatform.Android;
    public static bool IsWindowsEditor => Application.platform == RuntimePlatform.WindowsEditor;
}
