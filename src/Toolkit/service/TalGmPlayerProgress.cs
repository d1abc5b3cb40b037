namespace TalvexGM;

/// <summary>Level progress tracking. (Start-up placeholder with the calls the game loop makes.)</summary>
public class TalGmPlayerProgress
{
    public void StartProgress() { }

    public void StopProgress(int status) { }
}
