namespace Platform.Audio;

/// <summary>
/// Mixes the voices that are playing into one stereo stream. Each voice plays one clip from a
/// position, at a volume and pitch (a pitch of 2 plays twice as fast and an octave higher),
/// once or looping, and can be paused. A voice is named by a handle; a handle of a voice that
/// has ended stays harmless. The game thread starts and steers voices while an audio thread
/// may be pulling samples, so every call takes a lock.
/// </summary>
public sealed class AudioMixer
{
    public const int MaxVoices = 64;

    sealed class Voice
    {
        public int generation;
        public bool active, paused, loop;
        public AudioClip? clip;
        public double position; // in the clip's frames
        public float volume, pitch;
        public long startedAt;
    }

    readonly object _gate = new();
    readonly Voice[] _voices = new Voice[MaxVoices];
    long _starts;
    float _master = 1f;

    public AudioMixer()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    /// <summary>Loudness of everything (the listener's volume), 0..1.</summary>
    public float masterVolume
    {
        get { lock (_gate) return _master; }
        set { lock (_gate) _master = Math.Clamp(value, 0f, 1f); }
    }

    public int activeVoices
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (var v in _voices) if (v.active) n++;
                return n;
            }
        }
    }

    /// <summary>Starts a voice; when all are busy the oldest one that does not loop makes room.</summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop, double startSeconds = 0)
    {
        lock (_gate)
        {
            int index = -1;
            for (int i = 0; i < _voices.Length && index < 0; i++) if (!_voices[i].active) index = i;
            if (index < 0)
            {
                long oldest = long.MaxValue;
                for (int i = 0; i < _voices.Length; i++)
                    if (!_voices[i].loop && _voices[i].startedAt < oldest) { oldest = _voices[i].startedAt; index = i; }
                if (index < 0) index = 0;
            }
            var v = _voices[index];
            v.generation = (v.generation + 1) & 0x00FFFFFF;
            v.active = true;
            v.paused = false;
            v.clip = clip;
            v.loop = loop;
            v.volume = Math.Max(0f, volume);
            v.pitch = ClampPitch(pitch);
            v.position = Math.Max(0, startSeconds) * clip.sampleRate;
            v.startedAt = ++_starts;
            return Handle(index, v.generation);
        }
    }

    static int Handle(int index, int generation) => (generation << 7) | index;

    Voice? Find(int handle)
    {
        if (handle <= 0) return null;
        int index = handle & 0x7F;
        if (index >= _voices.Length) return null;
        var v = _voices[index];
        return v.active && v.generation == handle >> 7 ? v : null;
    }

    static float ClampPitch(float p) => Math.Clamp(float.IsFinite(p) ? p : 1f, 0.01f, 8f);

    public void Stop(int handle)
    {
        lock (_gate) { var v = Find(handle); if (v != null) { v.active = false; v.clip = null; } }
    }

    public void SetPaused(int handle, bool paused)
    {
        lock (_gate) { var v = Find(handle); if (v != null) v.paused = paused; }
    }

    public void Set(int handle, float volume, float pitch, bool loop)
    {
        lock (_gate)
        {
            var v = Find(handle);
            if (v == null) return;
            v.volume = Math.Max(0f, volume);
            v.pitch = ClampPitch(pitch);
            v.loop = loop;
        }
    }

    /// <summary>Playing or paused (not yet ended or stopped).</summary>
    public bool IsActive(int handle)
    {
        lock (_gate) return Find(handle) != null;
    }

    public bool IsPaused(int handle)
    {
        lock (_gate) return Find(handle)?.paused ?? false;
    }

    /// <summary>Seconds into the clip.</summary>
    public float GetTime(int handle)
    {
        lock (_gate)
        {
            var v = Find(handle);
            return v?.clip == null ? 0f : (float)(v.position / v.clip.sampleRate);
        }
    }

    public void SetTime(int handle, float seconds)
    {
        lock (_gate)
        {
            var v = Find(handle);
            if (v?.clip == null) return;
            v.position = Math.Clamp(seconds, 0f, v.clip.length) * (double)v.clip.sampleRate;
        }
    }

    /// <summary>Moves every unpaused voice on by some time without making sound (silent hosts).</summary>
    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (!v.active || v.paused || v.clip == null) continue;
                v.position += seconds * v.pitch * v.clip.sampleRate;
                Wrap(v);
            }
        }
    }

    static void Wrap(Voice v)
    {
        long frames = v.clip!.frames;
        if (v.position < frames) return;
        if (v.loop && frames > 0) v.position %= frames;
        else { v.active = false; v.clip = null; }
    }

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> frames of stereo sound at <paramref name="outputRate"/>
    /// into <paramref name="output"/> (which it overwrites) and moves the voices on.
    /// </summary>
    public void Render(Span<float> output, int outputRate)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (_gate)
        {
            float master = _master;
            foreach (var v in _voices)
            {
                if (!v.active || v.paused || v.clip == null) continue;
                var clip = v.clip;
                // Never wait inside the lock: a clip whose samples are still being made keeps its
                // time silently (a voice started before the sound card was there).
                var data = clip.readySamples;
                double step = v.pitch * (double)clip.sampleRate / outputRate;
                if (data == null || master <= 0f || v.volume <= 0f)
                {
                    v.position += step * frames;
                    Wrap(v);
                    continue;
                }
                float gain = v.volume * master;
                int ch = clip.channels;
                long total = clip.frames;
                double pos = v.position;
                for (int i = 0; i < frames; i++)
                {
                    long i0 = (long)pos;
                    if (i0 >= total)
                    {
                        if (v.loop && total > 0) { pos %= total; i0 = (long)pos; }
                        else break;
                    }
                    long i1 = i0 + 1 < total ? i0 + 1 : (v.loop ? 0 : i0);
                    float f = (float)(pos - i0);
                    float l0 = data[i0 * ch], l1 = data[i1 * ch];
                    float left = l0 + (l1 - l0) * f, right = left;
                    if (ch == 2)
                    {
                        float r0 = data[i0 * 2 + 1], r1 = data[i1 * 2 + 1];
                        right = r0 + (r1 - r0) * f;
                    }
                    output[i * 2] += left * gain;
                    output[i * 2 + 1] += right * gain;
                    pos += step;
                }
                v.position = pos;
                Wrap(v);
            }
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }
}
