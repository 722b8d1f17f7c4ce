
namespace Nature.Demo;

using Platform.Core;
using Platform.Hosting;

/// <summary>
/// The content folders beside the shipped one (content/): the demos' (content-demo/) and the
/// tests' (content-test/: the test levels and the test story, which the flow demo plays too).
/// The engine reads them after the shipped content, so they add to it and can never change it.
/// </summary>
public static class DemoContent
{
    /// <summary>The demo content folder beside a shipped content folder.</summary>
    public static string DemoRoot(string shippedRoot) => Beside(shippedRoot, "content-demo");

    /// <summary>The test content folder beside a shipped content folder.</summary>
    public static string TestRoot(string shippedRoot) => Beside(shippedRoot, "content-test");

    /// <summary>The extra content folders of the demo launcher, in the order they are searched.</summary>
    public static string[] Roots(string shippedRoot) => new[] { DemoRoot(shippedRoot), TestRoot(shippedRoot) };

    static string Beside(string shippedRoot, string folder)
    {
        var top = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(shippedRoot))) ?? ".";
        return Path.Combine(top, folder);
    }

    /// <summary>
    /// A headless host over the shipped content (found above the current folder), the test
    /// content and, unless told otherwise, the demo content.
    /// </summary>
    public static HeadlessHost Host(string? dataDir = null, bool withDemos = true)
    {
        var shipped = HeadlessHost.FindContentRoot() ?? throw new DirectoryNotFoundException("no content/game.yaml above the current folder");
        return new HeadlessHost(new EngineOptions
        {
            contentRoot = shipped,
            extraContentRoots = withDemos ? Roots(shipped) : new[] { TestRoot(shipped) },
            dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "nature-demo-" + Guid.NewGuid().ToString("N")),
            version = typeof(DemoContent).Assembly.GetName().Version?.ToString() ?? "0.0.0",
        }, captureLog: true);
    }
}
