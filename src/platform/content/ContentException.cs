namespace Platform.Content;

/// <summary>A content file that cannot be used: names the file, the line and what was expected.</summary>
public sealed class ContentException : Exception
{
    public string file { get; }
    public int line { get; }
    public string detail { get; }
    /// <summary>Further problems found in the same go, after this one.</summary>
    public IReadOnlyList<ContentException> others { get; init; } = Array.Empty<ContentException>();

    public ContentException(string file, int line, string detail, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}: {detail}" : $"{file}: {detail}", inner)
    {
        this.file = file;
        this.line = line;
        this.detail = detail;
    }

    public ContentProblem problem => new(file, line, detail);

    /// <summary>This problem and the others found with it.</summary>
    public IEnumerable<ContentProblem> problems => others.Select(o => o.problem).Prepend(problem);
}
