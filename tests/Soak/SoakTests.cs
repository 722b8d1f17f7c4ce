using System.Globalization;
using Xunit.Abstractions;

namespace Nature.Soak;

/// <summary>
/// The reliability suite at its quick scale, seeded so that a failure comes back the same; set
/// SOAK_SEED and SOAK_SCALE to run it longer or with other draws. Each suite fails with the cases
/// that went wrong.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    [Theory]
    [InlineData("crash")]
    [InlineData("content")]
    [InlineData("remote-config")]
    [InlineData("deep-links")]
    [InlineData("unwritable")]
    [InlineData("monkey")]
    public void Holds_up(string kind)
    {
        var figures = Suites.All[kind](Env("SOAK_SEED", 1), Env("SOAK_SCALE", 1));
        output.WriteLine(figures.ToString());
        Assert.True(figures.failures == 0, figures + "\n" + string.Join("\n", figures.failureNotes));
        Assert.True(figures.cases > 0 || kind == "unwritable", "nothing was tried");
    }
}
