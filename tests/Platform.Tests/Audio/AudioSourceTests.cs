
/*
 * Tests sound playback without a sound card: AudioSource controls, one-shots, the mixer's output,
 * and sources driven by scenes and timelines. Stepping a headless host moves playback on, while
 * Mixer.Render fills a buffer directly so that exact sample values can be checked. Changes to
 * volume are followed by a step before rendering. The first tests share the _host field and the
 * Mixer property that reads from it; those that need content files make a second host and take the
 * mixer or library from that one.
 */
namespace Platform.Tests.Audio;

using Platform.Audio;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Timeline;

public class AudioSourceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A mono clip of one constant level, so a rendered value is simply that level times the
    /// volumes in force. The low default rate keeps the arrays small.
    /// </summary>
    static AudioClip Clip(float seconds, int rate = 1000, float level = 0.5f)
        => AudioClip.Create("c", Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), 1, rate);

    static AudioSource Source()
    {
        var o = new SceneObject("speaker");
        return o.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Belongs to _host, so it does not show voices played on a host that a test makes from
    /// TestContent.
    /// </summary>
    AudioMixer Mixer => _host.engine.GetSystem<AudioSystem>().mixer;

    [Fact]
    public void Play_runs_the_clip_for_its_length_at_its_pitch_and_a_loop_keeps_going()
    {
        var once = Source();
        once.clip = Clip(1f);
        var fast = Source();
        fast.clip = Clip(1f);
        fast.pitch = 2f;
        var looped = Source();
        looped.clip = Clip(1f);
        looped.loop = true;
        once.Play(); fast.Play(); looped.Play();
        Assert.True(once.isPlaying && fast.isPlaying && looped.isPlaying);

        // At pitch 2 the 1 s clip is over after 0.5 s, so by now it has ended while the one at
        // normal pitch still runs.
        _host.StepSeconds(0.75f);
        Assert.True(once.isPlaying);
        Assert.False(fast.isPlaying);
        Assert.Equal(0.75f, once.time, 1);

        _host.StepSeconds(0.5f);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        // 1.25 s into a looped 1 s clip is 0.25 s into its second round; the range allows for
        // frame steps.
        Assert.InRange(looped.time, 0.15f, 0.35f);

        // Play again restarts from the beginning.
        looped.Play();
        Assert.Equal(0f, looped.time);
    }

    [Fact]
    public void Pause_holds_the_place_resume_goes_on_and_stop_or_disabling_ends_it()
    {
        var s = Source();
        s.clip = Clip(1f);
        s.Play();
        _host.StepSeconds(0.3f);
        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        float held = s.time;
        // Longer than the whole clip, so a pause that let time run on would be noticed.
        _host.StepSeconds(2f);
        Assert.Equal(held, s.time);

        s.Resume();
        Assert.True(s.isPlaying);
        _host.StepSeconds(0.2f);
        Assert.InRange(s.time, held + 0.15f, held + 0.25f);

        s.Stop();
        Assert.False(s.isPlaying);
        s.Play();
        // Switching off the object ends the voice itself, as the mixer's count shows, and does not
        // merely hide it from isPlaying.
        s.sceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, Mixer.activeVoices);

        // Without a clip, Play does nothing.
        s.sceneObject.SetActive(true);
        s.clip = null;
        s.Play();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_follow_the_source_volume_and_do_not_count_as_playing()
    {
        var s = Source();
        var blip = Clip(0.5f, level: 0.2f);
        s.PlayOneShot(blip);
        s.PlayOneShot(blip, 0.5f);
        _host.Step();
        s.PlayOneShot(blip);
        Assert.Equal(3, Mixer.activeVoices);
        Assert.False(s.isPlaying);

        // Two floats are one stereo frame, and a mono clip puts the same value in both.
        var mix = new float[2];
        Mixer.Render(mix, 1000);
        // Three overlapping shots at 1, 0.5 and 1 add up to 2.5 times the 0.2 level.
        Assert.Equal(0.2f * (1 + 0.5f + 1), mix[0], 4);
        s.volume = 0.5f;
        // The new source volume reaches shots that are already playing, after a frame has passed.
        _host.Step();
        Mixer.Render(mix, 1000);
        Assert.Equal(0.1f * 2.5f, mix[0], 4);

        _host.StepSeconds(0.6f);
        Assert.Equal(0, Mixer.activeVoices);
    }

    [Fact]
    public void The_mixer_plays_faster_at_a_higher_pitch_and_everything_follows_the_listener_volume()
    {
        var ramp = AudioClip.Create("ramp", new[] { 0f, 0.25f, 0.5f, 0.75f }, 1, 1000);
        int v = Mixer.Play(ramp, 1f, 2f, loop: false);
        var out4 = new float[4];
        Mixer.Render(out4, 1000);
        // At pitch 2 the two stereo frames read source samples 0 and 2. That moves the position to
        // 4, the end of the clip, so the voice is finished right after rendering.
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0.5f }, out4);
        Assert.False(Mixer.IsActive(v));

        AudioListener.volume = 0.5f;
        _host.Step();
        // Two values in two channels are a single frame, so the loop repeats it in each output
        // frame and the left and right values stay apart.
        var stereo = AudioClip.Create("lr", new[] { 0.8f, -0.4f }, 2, 1000);
        Mixer.Play(stereo, 1f, 1f, loop: true);
        var out2 = new float[4];
        Mixer.Render(out2, 1000);
        Assert.Equal(new[] { 0.4f, -0.2f, 0.4f, -0.2f }, out2);

        AudioListener.volume = 0f;
        _host.Step();
        Mixer.Render(out2, 1000);
        Assert.All(out2, x => Assert.Equal(0f, x));
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void A_scene_source_with_a_recipe_clip_plays_on_enable()
    {
        using var content = new TestContent();
        content.Resource("sounds/chime", "parts:\n  - type: Tone\n    frequency: 880\n    duration: 0.4\n");
        content.Scene("s", """
            objects:
              - name: Birds
                components:
                  - type: AudioSource
                    clip: sounds/chime
                    volume: 0.3
                    loop: true
                    playOnEnable: true
            """);
        var host = content.Host();
        host.LoadScene("s");
        var source = host.engine.FindFirst<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.clip!.length, 3);
        // More than twice the 0.4 s length, so the source can still be playing just because it
        // loops.
        host.StepSeconds(1f);
        Assert.True(source.isPlaying);

        // A timeline's audio track plays through the source as a voice of its own, from its offset.
        var mixer = host.engine.GetSystem<AudioSystem>().mixer;
        ((IAudioPlayable)source).PlayFromTimeline("sounds/chime", 0.1f, 0.5f, loop: false);
        Assert.Equal(2, mixer.activeVoices);
        // Starting 0.1 s into a 0.4 s sound leaves 0.3 s, so the timeline's voice has ended by now
        // and the source's own loop remains.
        host.StepSeconds(0.35f);
        Assert.Equal(1, mixer.activeVoices);
        ((IAudioPlayable)source).PlayFromTimeline("sounds/none", 0f, 1f, loop: false);
        // A missing sound is logged as a warning and throws nothing.
        Assert.Contains(host.log.Messages(LogLevel.Warning), m => m.Contains("no sound 'sounds/none'"));
        source.Stop();
        Assert.Equal(0, mixer.activeVoices);
    }
    [Fact]
    public void A_timeline_player_reads_its_sounds_when_it_starts_not_when_they_first_play()
    {
        using var content = new TestContent();
        content.Resource("sounds/lullaby", "parts:\n  - type: Tone\n    frequency: 440\n    duration: 2\n");
        // The sound starts at 3 s, far beyond the single frame stepped below, so finding it loaded
        // cannot be the result of playing it.
        content.Resource("Timelines/night", "tracks:\n  - {type: AudioTrack, name: Song, clips: [{start: 3, duration: 2, sound: sounds/lullaby}]}\n");
        content.Scene("s", """
            objects:
              - name: Night
                components:
                  - type: AudioSource
                  - type: Platform.Timeline.TimelinePlayer
                    asset: Timelines/night
            """);
        var host = content.Host();
        var library = host.engine.GetSystem<Platform.Content.ContentSystem>().library;
        // Read with the timeline itself (a level built ahead on a worker has its sounds being made)...
        library.Load<Platform.Timeline.TimelineAsset>("Timelines/night");
        Assert.Contains(library.loadedAssets, a => a.path == "sounds/lullaby");
        // ...and asked for again when a player of it starts (a timeline made in code).
        host.LoadScene("s");
        host.Step();
        Assert.Contains(library.loadedAssets, a => a.path == "sounds/lullaby");
    }
    [Fact]
    public void Without_a_sound_card_a_sound_still_being_made_plays_at_once_and_keeps_its_time()
    {
        using var content = new TestContent();
        content.Scene("s", "objects:\n  - name: Birds\n    components: [{type: AudioSource}]\n");
        var host = content.Host();
        host.LoadScene("s");
        using var letGo = new ManualResetEventSlim(false);
        // The maker blocks until the test lets it go. The 10 s limit frees the worker if the test
        // fails before that, and it is longer than the 5 s checked below, so a frame that waited
        // for the worker would be caught.
        var clip = AudioClip.Made("slow", 22050, 22050, () => { letGo.Wait(TimeSpan.FromSeconds(10)); return new float[22050]; });
        var source = host.engine.FindFirst<AudioSource>()!;
        source.clip = clip;
        // Measures real time, while StepSeconds moves game time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        source.Play();
        host.StepSeconds(0.5f);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the frame waited for the worker");
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 1);
        // Still null, which proves that playback ran on before there were any samples.
        Assert.Null(clip.readySamples);
        // Must come before samples is read, as that waits for the maker to finish.
        letGo.Set();
        Assert.Equal(22050, clip.samples!.Length);
        // 1.1 s in total passes the end of the 1 s clip: the time played before the samples
        // existed counts too.
        host.StepSeconds(0.6f);
        Assert.False(source.isPlaying);
    }
}
