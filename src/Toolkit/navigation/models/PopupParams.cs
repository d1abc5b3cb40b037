using System.Text;

namespace TalvexNavigation.Models;

/// <summary>
/// A popup request. Two requests are equal when they name the same popup, whatever else they
/// carry, so the wait list can tell whether a popup is already waiting.
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    /// <param name="showBackgroundImage">Accepted for callers written against the overlay form; popups take their dimming from the scene.</param>
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType)
    {
        _ = showBackgroundImage;
        NavigationType = navigationType;
        ForceShow = forceShow;
    }

    public NavigationType NavigationType { get; set; }

    /// <summary>At the front of the wait list, the popup shows even on a panel that black-lists it.</summary>
    public bool ForceShow { get; set; }

    /// <summary>Set by the manager when the popup opens (its canvas order + 5), for the popup's own use.</summary>
    public int SortingOrder { get; set; }

    public bool Equals(PopupParams? other) =>
        ReferenceEquals(this, other) || (other is not null && string.Equals(ContentType, other.ContentType, StringComparison.Ordinal));

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is PopupParams other && other.GetType() == GetType() && Equals(other));

    public override int GetHashCode() => (ContentType ?? "").GetHashCode(StringComparison.Ordinal);

    public override string ToString()
    {
        var sb = new StringBuilder(GetType().Name).Append(" { ContentType = ").Append(ContentType)
            .Append(", NavigationType = ").Append(NavigationType)
            .Append(", ForceShow = ").Append(ForceShow ? "True" : "False");
        AppendDetails(sb);
        return sb.Append(" }").ToString();
    }

    /// <summary>Lets derived requests add their own fields to the readable form.</summary>
    protected virtual void AppendDetails(StringBuilder sb)
    {
    }
}
