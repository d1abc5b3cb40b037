namespace TalvexGM.Models;

/// <summary>The operating system's answer to the cross-app tracking question.</summary>
public enum IDFAAuthorizationStatus
{
    /// <summary>The platform never asks (everywhere but iOS).</summary>
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
