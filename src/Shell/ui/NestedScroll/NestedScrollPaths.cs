/// <summary>Where nested scroll views keep their content.</summary>
internal static class NestedScrollPaths
{
    /// <summary>The content of a scroll view, below the view's object.</summary>
    public const string Content = "View/Content";
}
