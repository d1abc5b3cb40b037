namespace TalvexGM;

/// <summary>
/// The service client's facade. (Start-up placeholder: only the progress tracker the game loop
/// calls; the client itself replaces this.)
/// </summary>
public class TalGm
{
    public static TalGmPlayerProgress? PlayerProgress { get; internal set; } = new();
}
