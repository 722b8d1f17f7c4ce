namespace Platform.Audio;

using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Timeline;

/// <summary>
/// Plays sounds from its object. <see cref="Play"/> starts its <see cref="clip"/> from the
/// beginning (restarting it if it was playing); <see cref="PlayOneShot"/> plays a clip once
/// alongside whatever plays already, so quick repeats overlap. <see cref="volume"/> and
/// <see cref="pitch"/> may change at any time (tweens do) and reach every sound of the source
/// within the frame. Pause, resume and stop act on all of the source's sounds; disabling the
/// source or its object stops them. <see cref="isPlaying"/> tells about the clip started with
/// <see cref="Play"/> (not one-shots): true while it runs, false once paused, stopped or over.
/// A timeline's audio track plays its sounds through the source too, as a voice of their own.
/// </summary>
public sealed class AudioSource : Component, IAudioPlayable
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool playOnEnable;

    int _voice;
    int _timelineVoice;
    float _timelineVolume = 1f;
    bool _timelineLoop;
    readonly List<(int voice, float scale)> _oneShots = new(4);

    AudioSystem? System => Engine.Current?.GetSystem<AudioSystem>();

    public bool isPlaying
    {
        get
        {
            var s = System;
            return s != null && _voice != 0 && s.mixer.IsActive(_voice) && !s.mixer.IsPaused(_voice);
        }
    }

    /// <summary>True while the clip started with <see cref="Play"/> is paused.</summary>
    public bool isPaused => _voice != 0 && (System?.mixer.IsPaused(_voice) ?? false);

    /// <summary>Seconds into the clip started with <see cref="Play"/>.</summary>
    public float time
    {
        get => _voice != 0 ? System?.mixer.GetTime(_voice) ?? 0f : 0f;
        set { if (_voice != 0) System?.mixer.SetTime(_voice, value); }
    }

    float Loudness => mute ? 0f : Math.Max(0f, volume);

    public void Play()
    {
        var s = System;
        if (s == null || clip == null || !isActiveAndEnabled) return;
        if (_voice != 0) s.mixer.Stop(_voice);
        s.Prepare(clip);
        _voice = s.mixer.Play(clip, Loudness, pitch, loop);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var s = System;
        if (s == null || oneShot == null || !isActiveAndEnabled) return;
        s.Prepare(oneShot);
        PruneOneShots(s.mixer);
        float scale = Math.Max(0f, volumeScale);
        _oneShots.Add((s.mixer.Play(oneShot, Loudness * scale, pitch, false), scale));
    }

    public void Pause() => SetPaused(true);
    public void Resume() => SetPaused(false);

    void SetPaused(bool paused)
    {
        var s = System;
        if (s == null) return;
        if (_voice != 0) s.mixer.SetPaused(_voice, paused);
        if (_timelineVoice != 0) s.mixer.SetPaused(_timelineVoice, paused);
        foreach (var (v, _) in _oneShots) s.mixer.SetPaused(v, paused);
    }

    public void Stop()
    {
        var s = System;
        if (s != null)
        {
            if (_voice != 0) s.mixer.Stop(_voice);
            if (_timelineVoice != 0) s.mixer.Stop(_timelineVoice);
            foreach (var (v, _) in _oneShots) s.mixer.Stop(v);
        }
        _voice = 0;
        _timelineVoice = 0;
        _oneShots.Clear();
    }

    void PruneOneShots(AudioMixer m)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!m.IsActive(_oneShots[i].voice)) _oneShots.RemoveAt(i);
    }

    internal void Sync(AudioMixer m)
    {
        float loud = Loudness;
        if (_voice != 0)
        {
            if (m.IsActive(_voice)) m.Set(_voice, loud, pitch, loop);
            else _voice = 0;
        }
        if (_timelineVoice != 0)
        {
            if (m.IsActive(_timelineVoice)) m.Set(_timelineVoice, loud * _timelineVolume, pitch, _timelineLoop);
            else _timelineVoice = 0;
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, scale) = _oneShots[i];
            if (m.IsActive(v)) m.Set(v, loud * scale, pitch, false);
            else _oneShots.RemoveAt(i);
        }
    }

    // ---- played by a timeline's audio track ----

    void IAudioPlayable.PrepareFromTimeline(string sound)
    {
        // Reading a sound starts making its samples on a worker; a missing one is said when it plays.
        try { Engine.Current?.resources.Load<AudioClip>(sound); }
        catch (Platform.Content.ContentException) { }
    }

    void IAudioPlayable.PlayFromTimeline(string sound, float offset, float volume, bool loop)
    {
        var s = System;
        if (s == null || !isActiveAndEnabled) return;
        if (_timelineVoice != 0) s.mixer.Stop(_timelineVoice);
        _timelineVoice = 0;
        var c = Engine.Current?.resources.Load<AudioClip>(sound);
        if (c == null)
        {
            Log.Warning($"{displayName}: no sound '{sound}' under content/resources for the timeline");
            return;
        }
        s.Prepare(c);
        _timelineVolume = Math.Max(0f, volume);
        _timelineLoop = loop;
        float start = loop && c.length > 0f ? offset % c.length : offset;
        if (!loop && start >= c.length) return;
        _timelineVoice = s.mixer.Play(c, Loudness * _timelineVolume, pitch, loop, Math.Max(0f, start));
    }

    void IAudioPlayable.SetTimelineVolume(float volume) => _timelineVolume = Math.Max(0f, volume);

    void IAudioPlayable.PauseFromTimeline(bool paused)
    {
        if (_timelineVoice != 0) System?.mixer.SetPaused(_timelineVoice, paused);
    }

    void IAudioPlayable.StopFromTimeline()
    {
        if (_timelineVoice != 0) System?.mixer.Stop(_timelineVoice);
        _timelineVoice = 0;
    }

    protected override void OnEnable()
    {
        var s = System;
        if (s == null) return;
        s.Add(this);
        if (clip != null) s.Prepare(clip);
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        System?.Remove(this);
    }
}
