/*
 * Redirects the process-wide console to a string buffer only after the lazy writer is made, so
 * text found in the buffer proves the console was not captured at creation.
 */
namespace Nature.App.Tests;

using Nature.App;

public class LazyConsoleWriterTests
{
    [Fact]
    public void The_console_stream_is_taken_at_the_first_write_and_everything_reaches_it()
    {
        var before = Console.Out;
        var taken = new StringWriter();
        try
        {
            // Made before the console is pointed elsewhere: it has not opened anything yet.
            var lazy = LazyConsoleWriter.Out();
            Console.SetOut(taken);
            // String, char, format and span each go through a different overload; one that
            // bypassed the redirected console would leave a gap in the expected text.
            lazy.Write("nature: ");
            lazy.Write('x');
            lazy.Write(" = {0}", 3);
            lazy.WriteLine(" done".AsSpan());
            lazy.Flush();
            Assert.Equal("nature: x = 3 done" + Environment.NewLine, taken.ToString());
        }
        finally { Console.SetOut(before); }
    }
}
