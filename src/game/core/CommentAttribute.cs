namespace Vorn.Core;

public enum CommentType
{
    Error = 0,
    Info = 1,
    None = 2,
    Warning = 3,
}

/// <summary>A note for scene authors shown beside a setting in editing tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class CommentAttribute(string comment, CommentType type = CommentType.Info, int order = 0) : Attribute
{
    public string comment { get; } = comment;
    public CommentType type { get; } = type;
    public int order { get; } = order;
}
