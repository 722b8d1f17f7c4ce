/*
 * Exercises the checks that loaded content must pass before use, and the reuse of templates
 * between resource libraries. Three small components play the parts: one has a required setting,
 * one checks itself and leads on to another template, and one cancels the check from inside. Each
 * test writes YAML into a temporary content tree, then loads it through a host or runs
 * ContentChecker directly, and compares the problems by file and line. The line numbers count from
 * 1 in the YAML strings, so adding a line to one shifts what is expected.
 */
namespace Platform.Tests.Content;

using Platform.Authoring;
using Platform.Content;
using Platform.Core;
using Platform.Scenes;

/// <summary>A component whose setting the content must give.</summary>
public class NeedsClip : Component
{
    /// <summary>
    /// The default is empty, and an empty text counts as missing, so leaving the setting out and
    /// writing '' are reported alike.
    /// </summary>
    [Required] public string clip = "";
    public int volume;
}

/// <summary>A component that checks its own settings and names the template it leads to.</summary>
public class CountsUp : Component, IContentChecked
{
    public int count;
    public string next = "";

    /// <summary>
    /// Reports a problem and carries on, so one component can give two. An empty next means that it
    /// leads nowhere and is not looked up.
    /// </summary>
    public void CheckContent(ContentCheck check)
    {
        if (count < 1) check.Problem("count must be at least 1");
        if (next.Length > 0 && !check.ReachTemplate(next)) check.Problem($"no template '{next}'");
    }
}

/// <summary>Calls off the check that is looking at it (a game closing while the content is checked).</summary>
public class CallsOffTheCheck : Component, IContentChecked
{
    /// <summary>
    /// Static because the loader creates the component, which leaves the test no instance to hand
    /// the source to. While it is null the check does nothing.
    /// </summary>
    public static CancellationTokenSource? source;

    public void CheckContent(ContentCheck check) => source?.Cancel();
}

/// <summary>
/// What a loaded tree must pass before it is used (required settings, a component's own check),
/// where the problems point, and which loaded templates a library built from another keeps.
/// </summary>
public sealed class ContentChecksTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void Every_component_that_leaves_out_a_required_setting_is_named_by_its_line()
    {
        _content.Scene("s", "objects:\n  - name: A\n    components:\n      - type: NeedsClip\n        volume: 2\n  - name: B\n    components:\n      - {type: NeedsClip, clip: ''}\n  - name: C\n    components:\n      - {type: NeedsClip, clip: pop}\n");
        // The load fails once with both problems gathered in one exception. C gives its clip and
        // is not listed.
        var e = Assert.Throws<ContentException>(() => _content.Host().LoadScene("s"));
        Assert.Equal(new[] { "content/scenes/s.yaml:4: missing 'clip': a NeedsClip needs text (on 'A')", "content/scenes/s.yaml:8: missing 'clip': a NeedsClip needs text (on 'B')" },
            e.problems.Select(p => p.ToString()));
    }

    [Fact]
    public void A_template_is_checked_where_it_is_used_and_a_base_may_be_completed_by_its_instance()
    {
        // Base leaves count at 0, which its own check would refuse. Done sets it to 2 and passes,
        // so a base is judged only as part of what is built on it.
        _content.Resource("Base", "object:\n  name: Base\n  components:\n    - type: CountsUp\n");
        _content.Resource("Done", "object:\n  template: Base\n  overrides:\n    - component: CountsUp\n      set: {count: 2}\n");
        _content.Resource("Wrong", "object:\n  template: Base\n  overrides:\n    - component: CountsUp\n      set: {count: 0}\n");
        var resources = _content.Host().engine.resources;
        Assert.NotNull(resources.LoadTemplate("Done"));
        var e = Assert.Throws<ContentException>(() => resources.LoadTemplate("Wrong"));
        Assert.Equal("content/resources/Wrong.yaml:4: count must be at least 1 (on 'Base')", e.Message);
        // Asked again, the same answer: a broken template never comes out usable.
        Assert.Throws<ContentException>(() => resources.LoadTemplate("Wrong"));
    }

    [Fact]
    public void The_check_follows_what_a_component_leads_to_and_lists_every_problem()
    {
        // A leads to One, One leads to Two, and Two lacks its clip. The scene never names Two, so
        // that problem is found only by following ReachTemplate through both steps.
        _content.Scene("s", "objects:\n  - name: A\n    components:\n      - {type: CountsUp, count: 1, next: One}\n  - name: B\n    components:\n      - {type: CountsUp, count: 1, next: Nowhere}\n");
        _content.Resource("One", "object:\n  name: One\n  components:\n    - {type: CountsUp, count: 1, next: Two}\n");
        _content.Resource("Two", "object:\n  name: Two\n  components:\n    - {type: NeedsClip}\n");
        var host = _content.Host();
        var problems = ContentChecker.Check(host.engine, ContentChecker.FreshLibrary(host.engine)).Select(p => p.ToString());
        Assert.Equal(new[]
        {
            "content/resources/Two.yaml:4: missing 'clip': a NeedsClip needs text (on 'Two')",
            "content/scenes/s.yaml:7: no template 'Nowhere' (on 'B')",
        }, problems);
    }

    [Fact]
    public void A_check_called_off_reads_nothing_more_even_in_the_middle_of_one_scene()
    {
        // The order of the components is the point: the first one cancels, so the second must not
        // get as far as reading One.
        _content.Scene("s", "objects:\n  - name: A\n    components:\n      - {type: Platform.Tests.Content.CallsOffTheCheck}\n      - {type: CountsUp, count: 1, next: One}\n");
        _content.Resource("One", "object:\n  name: One\n");
        var host = _content.Host();
        var library = ContentChecker.FreshLibrary(host.engine);
        using var cancel = new CancellationTokenSource();
        CallsOffTheCheck.source = cancel;
        try { ContentChecker.Run(host.engine, library, null, cancel.Token); }
        finally { CallsOffTheCheck.source = null; }
        // Shows that the cancelling component really ran. Without this the next check would also
        // pass if the scene had never been looked at.
        Assert.True(cancel.IsCancellationRequested);
        Assert.DoesNotContain(library.loadedAssets, a => a.path == "One");
    }

    [Fact]
    public void A_library_built_from_another_reads_again_only_what_a_changed_file_went_into()
    {
        // Uses is built on Base, both tinted templates name $ink, and Other depends on neither, so
        // each change below has something to rebuild and something to keep.
        _content.Resource("Styles/colors", "ink: [0, 0, 0]\n");
        _content.Resource("Base", "object:\n  name: Base\n  components:\n    - {type: NeedsClip, clip: a}\n");
        _content.Resource("Uses", "object:\n  template: Base\n");
        _content.Resource("Other", "object:\n  name: Other\n");
        _content.Resource("Tinted", "object:\n  name: Tinted\n  components:\n    - {type: Settings, tint: $ink}\n");
        _content.Resource("AlsoTinted", "object:\n  name: AlsoTinted\n  components:\n    - {type: Settings, tint: $ink}\n");
        var old = _content.Host().engine.resources;
        var uses = old.LoadTemplate("Uses")!;
        var other = old.LoadTemplate("Other")!;
        old.LoadTemplate("Tinted");
        old.LoadTemplate("AlsoTinted");

        _content.Resource("Base", "object:\n  name: Base\n  components:\n    - {type: NeedsClip, clip: b}\n");
        // Changed files are given as full paths, not as resource names.
        var changed = new HashSet<string> { Path.GetFullPath(Path.Combine(_content.root, "resources/Base.yaml")) };
        var next = new ResourceLibrary(old, changed);
        var again = next.LoadTemplate("Uses")!;
        // Uses.yaml itself did not change; it is read again because Base.yaml went into it.
        Assert.NotSame(uses, again);
        Assert.Equal("b", again.GetComponent<NeedsClip>()!.clip);
        // The very same object comes back, so an untouched template is carried over and not parsed
        // again.
        Assert.Same(other, next.LoadTemplate("Other"));

        // A style sheet goes into every template that names one of its styles, not only the first.
        _content.Resource("Styles/colors", "ink: [1, 0, 0]\n");
        var styles = new HashSet<string> { Path.GetFullPath(Path.Combine(_content.root, "resources/Styles/colors.yaml")) };
        var third = new ResourceLibrary(next, styles);
        // The red part of ink went from 0 to 1, so a template kept by mistake would still show 0
        // here.
        Assert.Equal(1f, third.LoadTemplate("Tinted")!.GetComponent<Settings>()!.tint.r);
        Assert.Equal(1f, third.LoadTemplate("AlsoTinted")!.GetComponent<Settings>()!.tint.r);
        Assert.Same(other, third.LoadTemplate("Other"));
    }
}
