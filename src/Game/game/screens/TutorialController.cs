using TalvexUtils;

namespace Game.Scripts.Controllers;

/// <summary>The first-use hints. (Start-up placeholder with the call the game loop makes.)</summary>
public class TutorialController : SingletonBehaviour<TutorialController>
{
    protected override void OnAwake() { }

    public void StopActiveTutorial() { }
}
