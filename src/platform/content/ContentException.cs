namespace Platform.Content;

/// <summary>A content file that cannot be used: names the file, the line and what was expected.</summary>
public sealed class ContentException : Exception
{
    public string file { get; }
    public int line { get; }
    public string detail { get; }

    public ContentException(string file, int line, string detail, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}: {detail}" : $"{file}: {detail}", inner)
    {
        this.file = file;
        this.line = line;
        this.detail = detail;
    }
}
