using System.Collections;
using Snugfit.Engine;

namespace Game.Tests.Feedback;

/// <summary>A component that plays a test's steps as a routine of the window's own loop, from its first frame.</summary>
internal sealed class RoutineScript : Component
{
    public Func<IEnumerator>? Steps;

    protected override void Start()
    {
        if (Steps != null) StartCoroutine(Steps());
    }
}
