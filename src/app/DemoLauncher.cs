using System.Reflection;
using Nature.Demo;

namespace Nature.App;

using Platform.Content;
using Platform.Core;

/// <summary>A demo's step script as the app drives it, one frame at a time.</summary>
public interface IDemoScript : IDisposable
{
    /// <summary>Before every frame; false once the script has ended.</summary>
    bool BeforeFrame();
    bool passed { get; }
    /// <summary>Why it failed, naming the step; null when it passed or has not ended.</summary>
    string? failure { get; }
}

/// <summary>
/// What the app knows of the demos (the Nature.Demo assembly and content-demo/). Only this class
/// names them, so a run of the game itself never loads the demos' components or content.
/// </summary>
public static class DemoLauncher
{
    /// <summary>The name, when it is a demo; else the option is refused with the list of demos.</summary>
    public static string Known(string name)
        => DemoCatalog.Find(name) != null ? name : throw new FormatException($"no such demo (demos: {string.Join(", ", DemoCatalog.names)})");

    public static bool IsDemo(string name) => DemoCatalog.Find(name) != null;

    /// <summary>The content folders a demo run reads after the shipped one.</summary>
    public static string[] ContentRoots(string shippedRoot)
    {
        // The demo scenes name the demos' components: their assembly must be in before a scene is read.
        Assembly.Load(typeof(DemoCatalog).Assembly.GetName());
        return DemoContent.Roots(shippedRoot);
    }

    public static IDemoScript Script(Engine engine, string demo) => new Driver(ScriptRunner.For(engine, demo));

    /// <summary>The lines of the help text that list the demos.</summary>
    public static string Usage()
    {
        var sb = new System.Text.StringBuilder("\ndemos (--demo NAME, with --script to play and check the demo's step script):\n");
        int width = DemoCatalog.all.Max(d => d.name.Length) + 2;
        foreach (var d in DemoCatalog.all) sb.Append("  ").Append(d.name.PadRight(width)).Append(d.shows).Append('\n');
        return sb.ToString();
    }

    sealed class Driver(ScriptRunner runner) : IDemoScript
    {
        public bool BeforeFrame() => runner.BeforeFrame();
        public bool passed => runner.passed;
        public string? failure => runner.failure;
        public void Dispose() => runner.Dispose();
    }
}
