using System.Numerics;

namespace Platform.Timeline;

using Platform.Animation;
using Platform.Content;
using Platform.Core;
using Platform.Diagnostics;

/// <summary>A track that only carries markers.</summary>
public sealed class MarkerTrack : TimelineTrack { }

/// <summary>What an activation track leaves its object as when the play ends.</summary>
public enum ActivationPostPlayback
{
    /// <summary>As the last evaluated frame left it.</summary>
    LeaveAsIs = 0,
    Active = 1,
    Inactive = 2,
    /// <summary>As it was before the play began.</summary>
    Revert = 3,
}

/// <summary>The bound object is active while the play head is inside one of the clips, inactive elsewhere.</summary>
public sealed class ActivationTrack : TimelineTrack<TimelineClip>
{
    public ActivationPostPlayback postPlayback = ActivationPostPlayback.LeaveAsIs;

    protected override TrackMixer CreateMixer(TimelinePlayer player) => new Mixer();

    sealed class Mixer : TrackMixer
    {
        SceneObject? _target;
        bool _wasActive;

        protected override bool OnReplay()
        {
            _target = null;
            _wasActive = false;
            return true;
        }

        protected override void ProcessFrame(EngineObject? binding)
        {
            var o = ObjectOf(binding);
            if (o == null) return;
            if (o != _target) { _target = o; _wasActive = o.activeSelf; }
            bool on = false;
            for (int i = 0; i < inputCount && !on; i++) on = GetInputWeight(i) > 0f;
            o.SetActive(on);
        }

        protected override void OnTearDown(EngineObject? binding)
        {
            if (_target == null || !_target.isAlive) return;
            switch (((ActivationTrack)track).postPlayback)
            {
                case ActivationPostPlayback.Active: _target.SetActive(true); break;
                case ActivationPostPlayback.Inactive: _target.SetActive(false); break;
                case ActivationPostPlayback.Revert: _target.SetActive(_wasActive); break;
            }
        }
    }
}

public enum TrackSpace
{
    Local = 0,
    World = 1,
}

/// <summary>
/// Keyframed position, rotation (Euler degrees) and scale of the bound object. A channel
/// without keys is left alone. Before the first key the first value holds, after the last the
/// last; scale is always local.
/// </summary>
public sealed class TransformTrack : TimelineTrack
{
    public List<Vector3Key> position = new();
    public List<Vector3Key> rotation = new();
    public List<Vector3Key> scale = new();
    public KeyInterpolation interpolation = KeyInterpolation.Linear;
    public TrackSpace space = TrackSpace.Local;

    public override float endTime => MathF.Max(base.endTime, MathF.Max(Keyframes.LastTime(position), MathF.Max(Keyframes.LastTime(rotation), Keyframes.LastTime(scale))));

    protected override void Check()
    {
        base.Check();
        foreach (var list in new[] { position, rotation, scale })
        {
            foreach (var k in list)
                if (k.time < 0) throw new AssetFormatException(k, $"track '{name}': a key needs a time of 0 or more");
            Keyframes.SortByTime(list);
        }
    }

    protected override TrackMixer CreateMixer(TimelinePlayer player) => new Mixer();

    sealed class Mixer : TrackMixer
    {
        // Keeps nothing from one frame to the next.
        protected override bool OnReplay() => true;

        protected override void ProcessFrame(EngineObject? binding)
        {
            var o = ObjectOf(binding);
            if (o == null) return;
            var tr = (TransformTrack)track;
            var t = o.transform;
            float time = (float)player.time;
            bool world = tr.space == TrackSpace.World;
            if (tr.position.Count > 0)
            {
                var p = Keyframes.Sample(tr.position, time, tr.interpolation);
                if (world) t.position = p; else t.localPosition = p;
            }
            if (tr.rotation.Count > 0)
            {
                var r = Keyframes.Sample(tr.rotation, time, tr.interpolation);
                if (world) t.eulerAngles = r; else t.localEulerAngles = r;
            }
            if (tr.scale.Count > 0) t.localScale = Keyframes.Sample(tr.scale, time, tr.interpolation);
        }
    }
}

/// <summary>
/// What an audio track plays through: the audio facility's source component implements it.
/// Sounds are named by their path under content/resources, as authored on the clip.
/// </summary>
public interface IAudioPlayable
{
    /// <summary>Starts <paramref name="sound"/> from <paramref name="offset"/> seconds into it.</summary>
    void PlayFromTimeline(string sound, float offset, float volume, bool loop);
    /// <summary>Gets <paramref name="sound"/> ready to start without a wait (read, its samples being made).</summary>
    void PrepareFromTimeline(string sound);
    /// <summary>The clip's weight times its volume changed (blending in or out).</summary>
    void SetTimelineVolume(float volume);
    void PauseFromTimeline(bool paused);
    void StopFromTimeline();
}

public sealed class AudioTrackClip : TimelineClip
{
    /// <summary>The sound's path under content/resources.</summary>
    public string sound = "";
    public float volume = 1f;
    public bool loop;
}

/// <summary>
/// Plays a sound while the play head is inside each clip, through the <see cref="IAudioPlayable"/>
/// component of the bound object (or of the player's own object when unbound). Entering a clip
/// starts its sound at the matching offset; leaving it, pausing, stopping and looping back stop
/// or restart it.
/// </summary>
public sealed class AudioTrack : TimelineTrack<AudioTrackClip>
{
    /// <summary>
    /// Reads a sound by path with the library that is reading the timeline, when there is one
    /// (the sound facility sets this): a timeline read ahead on a worker has its sounds read,
    /// and being made, before any of them plays.
    /// </summary>
    internal static Action<string>? readAhead;

    protected override TrackMixer CreateMixer(TimelinePlayer player) => new Mixer();

    protected override void PrepareFor(TimelinePlayer player)
    {
        var binding = player.GetBinding(this);
        var o = binding as IAudioPlayable ?? (TrackMixer.ObjectOf(binding) ?? player.sceneObject).GetComponent<IAudioPlayable>();
        if (o == null) return;
        foreach (var c in clips) o.PrepareFromTimeline(c.sound);
    }

    protected override void Check()
    {
        base.Check();
        foreach (var c in clips)
            if (string.IsNullOrWhiteSpace(c.sound)) throw new AssetFormatException(c, $"track '{name}': an audio clip needs a sound");
        foreach (var c in clips) readAhead?.Invoke(c.sound);
    }

    sealed class Mixer : TrackMixer
    {
        IAudioPlayable? _out;
        int _playing = -1;
        double _lastTime = -1;
        float _lastVolume = -1f;
        bool _warned;

        protected override bool OnReplay()
        {
            _out = null;
            _playing = -1;
            _lastTime = -1;
            _lastVolume = -1f;
            _warned = false;
            return true;
        }

        IAudioPlayable? Find(EngineObject? binding)
        {
            if (binding is IAudioPlayable direct && binding.isAlive) return direct;
            var o = ObjectOf(binding) ?? (player.isAlive ? player.sceneObject : null);
            if (o == null) return null;
            var comps = o.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IAudioPlayable p) return p;
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"{player.displayName}: audio track '{track.name}' has nothing to play through on '{o.name}'");
            }
            return null;
        }

        protected override void ProcessFrame(EngineObject? binding)
        {
            var now = Find(binding);
            if (now != _out) { Stop(); _out = now; }
            if (_out == null) return;
            double time = player.time;
            int active = -1;
            for (int i = 0; i < inputCount && active < 0; i++) if (GetInputWeight(i) > 0f) active = i;
            bool wrapped = time < _lastTime;
            _lastTime = time;
            if (active != _playing || (wrapped && active >= 0))
            {
                Stop();
                if (active < 0) return;
                var clip = (AudioTrackClip)GetInput(active).clip;
                _lastVolume = clip.volume * GetInputWeight(active);
                _out.PlayFromTimeline(clip.sound, (float)(time - clip.start), _lastVolume, clip.loop);
                _playing = active;
                return;
            }
            if (active >= 0)
            {
                float v = ((AudioTrackClip)GetInput(active).clip).volume * GetInputWeight(active);
                if (MathF.Abs(v - _lastVolume) > 1e-4f) { _lastVolume = v; _out.SetTimelineVolume(v); }
            }
        }

        void Stop()
        {
            if (_playing >= 0) _out?.StopFromTimeline();
            _playing = -1;
        }

        protected override void OnPause(bool paused)
        {
            if (_playing >= 0) _out?.PauseFromTimeline(paused);
        }

        protected override void OnTearDown(EngineObject? binding) => Stop();
    }
}
