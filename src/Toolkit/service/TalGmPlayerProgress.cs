namespace TalvexGM;

/// <summary>Level progress tracking. (Not built yet: the calls the game loop makes.)</summary>
public class TalGmPlayerProgress
{
    public TalGmPlayerProgress(bool persistentProgressEnabled)
    {
        _ = persistentProgressEnabled;
    }

    public void StartProgress()
    {
    }

    public void StopProgress(int status)
    {
        _ = status;
    }
}
