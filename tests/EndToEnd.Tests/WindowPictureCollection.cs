namespace EndToEnd.Tests;

/// <summary>
/// The window tests that compare pictures or measure the frame rate run one after another, so that
/// two software-rendered windows never compete for the processor while one of them is judged.
/// </summary>
public static class WindowPictureCollection
{
    public const string Name = "window pictures";
}
