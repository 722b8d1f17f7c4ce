using System.Globalization;
using Xunit.Abstractions;

namespace Nature.Soak;

/// <summary>
/// The reliability suite at its quick scale, seeded so that a failure comes back the same; set
/// SOAK_SEED and SOAK_SCALE to run it longer or with other draws. Each suite fails with the cases
/// that went wrong. One class per suite, so the suites run side by side.
/// </summary>
public abstract class SoakTest(ITestOutputHelper output)
{
    static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    protected void HoldsUp(string kind)
    {
        var figures = Suites.All[kind](Env("SOAK_SEED", 1), Env("SOAK_SCALE", 1));
        output.WriteLine(figures.ToString());
        Assert.True(figures.failures == 0, figures + "\n" + string.Join("\n", figures.failureNotes));
        Assert.True(figures.cases > 0 || kind == "unwritable", "nothing was tried");
    }
}

public class CrashSoak(ITestOutputHelper output) : SoakTest(output)
{
    [Fact] public void A_save_killed_at_any_moment_opens_with_the_last_or_the_one_before() => HoldsUp("crash");
}

public class ContentSoak(ITestOutputHelper output) : SoakTest(output)
{
    [Fact] public void Each_slip_in_the_content_is_named_with_its_line_or_plays_to_the_end() => HoldsUp("content");
}

public class RemoteConfigSoak(ITestOutputHelper output) : SoakTest(output)
{
    [Fact] public void Junk_remote_settings_never_keep_the_story_from_starting() => HoldsUp("remote-config");
}

public class DeepLinkSoak(ITestOutputHelper output) : SoakTest(output)
{
    [Fact] public void Junk_app_links_never_keep_the_story_from_starting() => HoldsUp("deep-links");
}

public class UnwritableSoak(ITestOutputHelper output) : SoakTest(output)
{
    [Fact] public void The_story_ends_over_a_data_folder_that_takes_no_saves() => HoldsUp("unwritable");
}

public class MonkeySoak(ITestOutputHelper output) : SoakTest(output)
{
    [Fact] public void The_story_ends_with_stray_fingers_on_the_glass() => HoldsUp("monkey");
}
