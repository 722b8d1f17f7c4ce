namespace Platform.Content;

/// <summary>Where a content file is wrong and what was expected, written "file:line: what".</summary>
public readonly record struct ContentProblem(string file, int line, string what)
{
    public override string ToString() => line > 0 ? $"{file}:{line}: {what}" : $"{file}: {what}";
}

/// <summary>Where a component or record was written: its file and the line it starts on.</summary>
public readonly record struct ContentPosition(string file, int line);
