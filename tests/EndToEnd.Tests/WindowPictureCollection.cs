namespace EndToEnd.Tests;

/// <summary>
/// The window tests that compare two pictures of one moment of the game run one after another, so
/// that two software-rendered windows never compete for the processor while one of them is judged.
/// Window tests whose pictures show a settled screen, or that only need some frame rate measured,
/// run beside them: a busier processor changes nothing they check.
/// </summary>
public static class WindowPictureCollection
{
    public const string Name = "window pictures";
}
