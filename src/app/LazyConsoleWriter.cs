using System.Text;

namespace Nature.App;

/// <summary>
/// The console's output or error stream, opened the first time something is written to it:
/// opening the console's writers costs the start a few milliseconds (its encoding, its stream),
/// and most runs of the game write nothing to either.
/// </summary>
public sealed class LazyConsoleWriter : TextWriter
{
    readonly Func<TextWriter> _open;
    TextWriter? _writer;

    LazyConsoleWriter(Func<TextWriter> open) => _open = open;

    public static TextWriter Out() => new LazyConsoleWriter(() => Console.Out);
    public static TextWriter Error() => new LazyConsoleWriter(() => Console.Error);

    TextWriter Writer => _writer ??= _open();

    public override Encoding Encoding => Writer.Encoding;
    public override void Write(char value) => Writer.Write(value);
    public override void Write(string? value) => Writer.Write(value);
    public override void Write(char[] buffer, int index, int count) => Writer.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => Writer.Write(buffer);
    public override void WriteLine() => Writer.WriteLine();
    public override void WriteLine(string? value) => Writer.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => Writer.WriteLine(buffer);
    public override void Flush() => _writer?.Flush();
}
