namespace TalvexNavigation.Models;

/// <summary>What to open and whom to tell when it has opened or closed.</summary>
public class ContentParams
{
    public string ContentType { get; set; } = "";
    public Action? OpenCallback { get; set; }
    public Action<bool>? CloseCallback { get; set; }

    public ContentParams() { }

    public ContentParams(string contentType) => ContentType = contentType;
}
