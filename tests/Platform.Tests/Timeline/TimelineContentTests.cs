
/*
 * Reads timelines from YAML content through the same loading path a game uses. One test plays a
 * scene whose player binds tracks to an object by reference, then copies the object to see where
 * the bindings point. The other feeds in broken timelines and checks the file, line and message of
 * the ContentException.
 */
namespace Platform.Tests.Timeline;

using Platform.Content;
using Platform.Core;
using Platform.Timeline;

public class TimelineContentTests : IDisposable
{
    readonly TestContent _content = new();
    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_timeline_with_game_markers_and_scene_bindings_is_read_from_content()
    {
        _content.Resource("Timelines/intro", """
            duration: 1
            wrapMode: Hold
            tracks:
              - type: TransformTrack
                name: Ball
                interpolation: Smooth
                position: [{time: 0, value: [0, 0, 0]}, {time: 1, value: [4, 0, 0]}]
              - type: ProbeTrack
                name: Probe
                clips: [{start: 0.5, duration: 0.5, tag: x}]
              - type: MarkerTrack
                name: Cues
                markers: [{type: CueMarker, time: 0.5, cue: 3}]
            """);
        _content.Scene("s", """
            objects:
              - name: Ball
                id: ball
                components: [{type: CueReceiver}]
              - name: Director
                components:
                  - type: TimelinePlayer
                    asset: Timelines/intro
                    playOnStart: true
                    bindings: [{track: Ball, target: {ref: ball}}, {track: Cues, target: {ref: ball}}, {track: Probe, target: {ref: ball}}]
            """);
        // The journal is static and may hold lines from another test, while the check below reads
        // its first entry.
        ProbeTrack.journal.Clear();
        var host = _content.Host();
        host.LoadScene("s");
        var ball = SceneObject.Find("Ball")!;
        // Six frames of 0.1 s bring the timeline to 0.6 s, past the marker at 0.5 s. The smoothed
        // position is then 4 × (3 × 0.36 − 2 × 0.216) = 2.592.
        host.StepFrames(6, 0.1f);
        Assert.Equal(new[] { "CueMarker3@0.5" }, ball.GetComponent<CueReceiver>()!.heard);
        // Played on start in frame 1, so 0.6 s in after six frames; smooth keys ease in and out.
        Assert.Equal(4f * (0.36f * 3f - 2f * 0.216f), ball.transform.localPosition.X, 3);
        Assert.Equal("create 1 behaviour x", ProbeTrack.journal[0]);

        // A copy of the player points its bindings at the copied objects.
        var director = SceneObject.Find("Director")!;
        // With the director below the ball, one Instantiate copies both the player and its binding
        // target, so the copied binding has a copied object to point at.
        director.transform.SetParent(ball.transform);
        var copy = SceneObject.Instantiate(ball);
        var copiedPlayer = copy.GetComponentInChildren<TimelinePlayer>()!;
        Assert.Same(copy, copiedPlayer.GetBinding("Ball"));
    }

    [Theory]
    [InlineData("tracks:\n  - type: ActivationTrack\n    clips:\n      - {start: 1, duration: 0}\n", 4, "duration above 0")]
    [InlineData("tracks:\n  - {type: MarkerTrack, name: A}\n  - {type: MarkerTrack, name: A}\n", 3, "two tracks are named 'A'")]
    [InlineData("tracks:\n  - {type: MarkerTrack, markers: [{type: CueMarker, time: -1}]}\n", 2, "a time of 0 or more")]
    [InlineData("tracks:\n  - {type: AudioTrack, clips: [{start: 0}]}\n", 2, "needs a sound")]
    [InlineData("tracks:\n  - {type: MarkerTrack, markers: [{time: 1}]}\n", 2, "TimelineMarker is abstract")]
    [InlineData("wrapMode: Bounce\n", 1, "'Bounce' is not one of TimelineWrapMode's values")]
    public void A_broken_timeline_names_its_file_and_the_line_of_what_does_not_fit(string yaml, int line, string expected)
    {
        _content.Resource("Timelines/bad", yaml);
        // Called for its effect alone: Resources.Load is given no host, so one must be running
        // over this folder before the load.
        _content.Host();
        var e = Assert.Throws<ContentException>(() => Resources.Load<TimelineAsset>("Timelines/bad"));
        // The reported path starts at the content folder and uses forward slashes, so the random
        // temporary folder name does not show in it.
        Assert.Equal("content/resources/Timelines/bad.yaml", e.file);
        Assert.Equal(line, e.line);
        Assert.Contains(expected, e.Message);
    }
}
