using System.Numerics;

namespace Platform.Tests.Timeline;

using Platform.Animation;
using Platform.Core;
using Platform.Hosting;
using Platform.Timeline;

/// <summary>Journals what a timeline's audio track asks of the object it plays through (or only counts it).</summary>
public class AudioJournal : Component, IAudioPlayable
{
    public List<string>? journal;
    public int calls;

    public void PlayFromTimeline(string sound, float offset, float volume, bool loop)
    {
        calls++;
        journal?.Add($"play {sound} {offset:0.00} {volume:0.00}");
    }

    public void PrepareFromTimeline(string sound) { }

    public void SetTimelineVolume(float volume)
    {
        calls++;
        journal?.Add($"volume {volume:0.00}");
    }

    public void PauseFromTimeline(bool paused)
    {
        calls++;
        journal?.Add($"pause {paused}");
    }

    public void StopFromTimeline()
    {
        calls++;
        journal?.Add("stop");
    }
}

/// <summary>Journals the markers it hears (or only counts them, without a journal).</summary>
public class MarkerJournal : Component, INotificationReceiver
{
    public List<string>? journal;
    public int heard;
    /// <summary>Called for each marker heard, after it is journaled.</summary>
    public Action<TimelinePlayer, INotification>? then;

    public void OnNotify(TimelinePlayer origin, INotification n, object? context)
    {
        heard++;
        journal?.Add($"{n.id}{(n is CueMarker c ? c.cue.ToString() : "")}@{origin.time:0.0}");
        then?.Invoke(origin, n);
    }
}

/// <summary>
/// A custom track whose mixer and clip behaviours start over on a replay: the mixer keeps a
/// frame count and the first weights it saw, each behaviour counts the frames its clip covered;
/// all of it goes to the journal, so a replay that keeps anything of the play before shows.
/// </summary>
public class ReplayTrack : TimelineTrack<ReplayClip>
{
    public static int mixersMade, behavioursMade;
    public List<string>? journal;

    protected override TrackMixer CreateMixer(TimelinePlayer player)
    {
        mixersMade++;
        return new Mixer();
    }

    sealed class Mixer : TrackMixer
    {
        int _frames;
        string? _firstWeights;

        protected override bool OnReplay()
        {
            _frames = 0;
            _firstWeights = null;
            return true;
        }

        protected override void OnCreate() => Journal($"create {inputCount}");

        protected override void ProcessFrame(EngineObject? binding)
        {
            _frames++;
            var weights = "";
            for (int i = 0; i < inputCount; i++)
            {
                weights += GetInputWeight(i).ToString("0.##") + ",";
                var b = (ReplayClip.Behaviour)GetInput(i).behaviour!;
                if (GetInputWeight(i) > 0f) b.covered++;
                weights += b.covered + " ";
            }
            _firstWeights ??= weights;
            Journal($"frame {_frames} at {player.time:0.0}: {weights}(first {_firstWeights})");
        }

        protected override void OnTearDown(EngineObject? binding) => Journal($"teardown after {_frames}");

        void Journal(string line) => ((ReplayTrack)track).journal?.Add($"{track.name}: {line}");
    }
}

public class ReplayClip : TimelineClip
{
    public sealed class Behaviour
    {
        public int covered;
    }

    protected override object? CreateBehaviour(TimelinePlayer player)
    {
        ReplayTrack.behavioursMade++;
        return new Behaviour();
    }

    protected override bool ReplayBehaviour(object behaviour, TimelinePlayer player)
    {
        ((Behaviour)behaviour).covered = 0;
        return true;
    }
}

/// <summary>
/// A player keeps the graph it built and starts it over when it plays the same timeline again:
/// every frame, marker and tear-down of a replay is what a new player would give.
/// </summary>
public class TimelineReplayTests : IDisposable
{
    const float Dt = 0.1f;
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());

    public TimelineReplayTests()
    {
        ProbeTrack.journal.Clear();
        ReplayTrack.mixersMade = ReplayTrack.behavioursMade = 0;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A timeline with every built-in track, a custom track that starts over, one that
    /// does not, and markers on two tracks (two of them at one time).</summary>
    static TimelineAsset Timeline() => new()
    {
        duration = 1.2f,
        tracks =
        {
            new ActivationTrack { name = "Lamp", postPlayback = ActivationPostPlayback.Revert, clips = { new TimelineClip { start = 0.2f, duration = 0.3f }, new TimelineClip { start = 0.8f, duration = 0.2f } } },
            new TransformTrack { name = "Ball", position = { new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(10, 0, 0)) } },
            new AudioTrack { name = "Sound", clips = { new AudioTrackClip { sound = "a", start = 0.1f, duration = 0.4f, easeOut = 0.2f }, new AudioTrackClip { sound = "b", start = 0.6f, duration = 0.3f } } },
            new MarkerTrack { name = "Cues", markers = { new CueMarker { time = 0f, cue = 1 }, new CueMarker { time = 0.45f, cue = 2 }, new CueMarker { time = 0.9f, cue = 3 } } },
            new MarkerTrack { name = "More", markers = { new CueMarker { time = 0.45f, cue = 4 }, new OtherMarker { time = 0.25f } } },
            new ReplayTrack { name = "Replaying", clips = { new ReplayClip { start = 0.3f, duration = 0.5f, easeIn = 0.2f } } },
            new ProbeTrack { name = "Probe", clips = { new ProbeClip { start = 0.5f, duration = 0.3f, tag = "p" } } },
        },
    };

    /// <summary>A scene for the timeline with every track bound; <see cref="Record"/> journals all of it.</summary>
    sealed class Stage
    {
        List<string>? _journal;
        public readonly TimelinePlayer player;
        public readonly SceneObject lamp, ball, speaker, all;

        public Stage(TimelineAsset asset)
        {
            all = new SceneObject("stage");
            player = Child("director").AddComponent<TimelinePlayer>();
            lamp = Child("lamp");
            ball = Child("ball");
            speaker = Child("speaker");
            speaker.AddComponent<AudioJournal>();
            player.sceneObject.AddComponent<MarkerJournal>();
            player.SetBinding("Lamp", lamp);
            player.SetBinding("Ball", ball.transform);
            player.SetBinding("Sound", speaker);
            player.SetBinding("Probe", ball);
            player.asset = asset;
        }

        SceneObject Child(string name)
        {
            var o = new SceneObject(name);
            o.transform.SetParent(all.transform, false);
            return o;
        }

        public void Record(List<string> journal)
        {
            _journal = journal;
            speaker.GetComponent<AudioJournal>()!.journal = journal;
            player.sceneObject.GetComponent<MarkerJournal>()!.journal = journal;
            foreach (var t in player.asset!.tracks)
                if (t is ReplayTrack r) r.journal = journal;
            ProbeTrack.journal.Clear();
        }

        /// <summary>The probe track's lines (it journals on its own) go after the rest.</summary>
        public List<string> Done()
        {
            var j = _journal!;
            j.AddRange(ProbeTrack.journal);
            ProbeTrack.journal.Clear();
            return j;
        }

        public void Frame(string what) => _journal?.Add($"{what}: lamp {lamp.activeSelf}, ball {ball.transform.localPosition.X:0.0}");
    }

    void Step(Stage s, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(Dt);
            s.Frame($"{s.player.time:0.0} {s.player.state}");
        }
    }

    /// <summary>Plays to the end, paused for a while on the way, and then stops the player.</summary>
    void PlayThrough(Stage s)
    {
        s.player.Play();
        s.Frame("play");
        Step(s, 4);
        s.player.Pause();
        Step(s, 2);
        s.player.Resume();
        Step(s, 10);
        s.player.Stop();
        s.Frame("stop");
    }

    void Clear(Stage s)
    {
        SceneObject.Destroy(s.all);
        _host.Step(Dt);
    }

    List<string> Fresh(TimelineAsset asset)
    {
        var s = new Stage(asset);
        s.Record(new List<string>());
        PlayThrough(s);
        var journal = s.Done();
        Clear(s);
        return journal;
    }

    /// <summary>The first play ends in one of several ways; the timeline is changed between the two plays in one case.</summary>
    [Theory]
    [InlineData("stopped half way")]
    [InlineData("ran to its end")]
    [InlineData("disabled half way")]
    [InlineData("played again from a stopped listener")]
    [InlineData("timeline changed")]
    public void A_replay_plays_exactly_as_a_new_player_would(string firstPlay)
    {
        var asset = Timeline();
        var s = new Stage(asset);
        var journal = new List<string>();
        s.player.Play();
        Step(s, 6);
        switch (firstPlay)
        {
            case "stopped half way": s.player.Stop(); break;
            case "ran to its end": Step(s, 8); break;
            case "disabled half way": s.player.enabled = false; s.player.enabled = true; break;
            case "played again from a stopped listener":
                // The listener plays again as the stop is announced.
                bool once = true;
                s.player.stopped += _ =>
                {
                    if (!once) return;
                    once = false;
                    s.Record(journal);
                    PlayThrough(s);
                };
                s.player.Stop();
                break;
            case "timeline changed":
                s.player.Stop();
                asset.tracks[4].muted = true;
                ((MarkerTrack)asset.tracks[3]).markers[1].time = 0.65f;
                ((ActivationTrack)asset.tracks[0]).clips.Add(new TimelineClip { start = 1.05f, duration = 0.1f });
                asset.Prepare();
                break;
        }
        Assert.Equal(TimelinePlayState.Stopped, s.player.state);
        if (journal.Count == 0)
        {
            s.Record(journal);
            PlayThrough(s);
        }
        s.Done();
        int mixers = ReplayTrack.mixersMade, behaviours = ReplayTrack.behavioursMade;
        Clear(s);

        var fresh = Fresh(asset);
        Assert.Equal(fresh, journal);
        // Something happened: every kind of line is there.
        Assert.Contains(journal, l => l.StartsWith("play a", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.StartsWith("CueMarker3", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.StartsWith("Replaying: frame", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.StartsWith("create 1 behaviour p", StringComparison.Ordinal));
        // The track that starts over kept its mixer and behaviour, unless the timeline changed.
        Assert.Equal(firstPlay == "timeline changed" ? (2, 2) : (1, 1), (mixers, behaviours));
    }

    [Fact]
    public void A_receiver_that_plays_again_while_markers_go_out_starts_a_play_of_its_own()
    {
        var journal = new List<string>();
        var s = new Stage(Timeline());
        s.Record(journal);
        var receiver = s.player.sceneObject.GetComponent<MarkerJournal>()!;
        bool again = true;
        receiver.then = (p, n) =>
        {
            if (!again || n is not CueMarker { cue: 2 }) return;
            again = false;
            p.Stop();
            p.Play();
        };
        s.player.Play();
        Step(s, 10);
        // Cue 2 and cue 4 share a time: the play that cue 2 ended does not deliver cue 4; the
        // new one begins with its own cue 1 and goes on.
        var markers = journal.Where(l => l.Contains('@')).ToList();
        Assert.Equal(new[] { "CueMarker1@0.0", "OtherMarker@0.3", "CueMarker2@0.5", "CueMarker1@0.0", "OtherMarker@0.3", "CueMarker2@0.5", "CueMarker4@0.5" }, markers.Take(7));
        Assert.Equal(TimelinePlayState.Playing, s.player.state);
    }

    [Fact]
    public void Replaying_a_timeline_of_built_in_tracks_makes_no_garbage()
    {
        var asset = new TimelineAsset
        {
            duration = 1f,
            tracks =
            {
                new ActivationTrack { name = "Lamp", postPlayback = ActivationPostPlayback.Revert, clips = { new TimelineClip { start = 0.2f, duration = 0.3f } } },
                new TransformTrack { name = "Ball", position = { new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(10, 0, 0)) } },
                new AudioTrack { name = "Sound", clips = { new AudioTrackClip { sound = "a", start = 0.1f, duration = 0.4f } } },
                new MarkerTrack { name = "Cues", markers = { new CueMarker { time = 0.9f }, new OtherMarker { time = 0.3f } } },
            },
        };
        var s = new Stage(asset);
        var receiver = s.player.sceneObject.GetComponent<MarkerJournal>()!;
        var speaker = s.speaker.GetComponent<AudioJournal>()!;
        void Plays(int n)
        {
            for (int i = 0; i < n; i++)
            {
                s.player.Play();
                _host.StepFrames(i % 2 == 0 ? 12 : 4, Dt); // to its end, or stopped half way
                s.player.Stop();
            }
        }
        Plays(4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Plays(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2 * 2 + 2 + 10 * 2 + 10, receiver.heard); // to the end: both markers; half way: one
        Assert.True(speaker.calls > 20);
    }
}
