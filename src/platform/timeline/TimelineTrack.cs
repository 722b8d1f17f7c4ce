namespace Platform.Timeline;

using Platform.Content;
using Platform.Core;

/// <summary>
/// One track of a timeline. Tracks are bound by name to objects of the scene by the player
/// (<see cref="TimelinePlayer.SetBinding"/>). Every track can carry markers. A track that
/// drives something builds a <see cref="TrackMixer"/> when the player builds its graph; the
/// mixer gets the bound object and each clip's weight every evaluated frame.
/// </summary>
public abstract class TimelineTrack
{
    public string name = "";
    /// <summary>A muted track does nothing: no mixer, no markers.</summary>
    public bool muted;
    public List<TimelineMarker> markers = new();

    public virtual int clipCount => 0;
    public virtual TimelineClip GetClip(int index) => throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Where the track's content ends (clips, keys and markers).</summary>
    public virtual float endTime
    {
        get
        {
            float end = 0f;
            foreach (var m in markers) end = MathF.Max(end, m.time);
            for (int i = 0; i < clipCount; i++) end = MathF.Max(end, GetClip(i).end);
            return end;
        }
    }

    /// <summary>Makes the mixer for a play of the timeline; null for a track without one
    /// (markers only). The player then fills its inputs, one per clip, and calls its OnCreate.
    /// A mixer that can start over (<see cref="TrackMixer.OnReplay"/>) is kept for later plays.</summary>
    protected virtual TrackMixer? CreateMixer(TimelinePlayer player) => null;

    internal TrackMixer? CallCreateMixer(TimelinePlayer player) => CreateMixer(player);

    /// <summary>Gets ready what the track will need when it plays (a sound to be read and made),
    /// when its player starts: the first play then finds it ready.</summary>
    protected virtual void PrepareFor(TimelinePlayer player) { }

    internal void CallPrepareFor(TimelinePlayer player) => PrepareFor(player);

    /// <summary>Checks the track's values when the timeline is loaded or prepared; throw
    /// <see cref="AssetFormatException"/> with the offending record.</summary>
    protected virtual void Check()
    {
        for (int i = 0; i < clipCount; i++)
        {
            var c = GetClip(i);
            if (c.start < 0 || c.duration <= 0) throw new AssetFormatException(c, $"track '{name}': a clip needs a start of 0 or more and a duration above 0");
            if (c.easeIn < 0 || c.easeOut < 0 || c.easeIn + c.easeOut > c.duration + 1e-4f)
                throw new AssetFormatException(c, $"track '{name}': easeIn and easeOut must be 0 or more and fit in the clip's duration");
        }
    }

    internal void CallCheck() => Check();

    public override string ToString() => $"{GetType().Name} '{name}'";
}

/// <summary>A track whose clips are of one kind.</summary>
public abstract class TimelineTrack<TClip> : TimelineTrack where TClip : TimelineClip
{
    public List<TClip> clips = new();

    public override int clipCount => clips.Count;
    public override TimelineClip GetClip(int index) => clips[index];

    protected override void Check()
    {
        clips.Sort(static (a, b) => a.start.CompareTo(b.start));
        base.Check();
    }
}

/// <summary>
/// A stretch of time on a track. Its weight is 1 inside it and 0 outside, ramping over
/// <see cref="easeIn"/> and <see cref="easeOut"/> seconds at its edges when they are set.
/// </summary>
public class TimelineClip
{
    public float start;
    public float duration = 1f;
    public string displayName = "";
    public float easeIn;
    public float easeOut;

    public float end => start + duration;

    /// <summary>The clip's weight at a time of the timeline (its start and end are inside).</summary>
    public float WeightAt(double time)
    {
        if (time < start || time > end) return 0f;
        float t = (float)(time - start);
        float w = 1f;
        if (easeIn > 0f && t < easeIn) w = t / easeIn;
        if (easeOut > 0f && duration - t < easeOut) w = MathF.Min(w, (duration - t) / easeOut);
        return w;
    }

    /// <summary>Makes this clip's run-time behaviour for one play (handed to the mixer as the
    /// input's <see cref="MixerInput.behaviour"/>); null by default.</summary>
    protected virtual object? CreateBehaviour(TimelinePlayer player) => null;

    internal object? CallCreateBehaviour(TimelinePlayer player) => CreateBehaviour(player);

    /// <summary>
    /// The player plays its timeline again with the graph it built before: put
    /// <paramref name="behaviour"/> (made by <see cref="CreateBehaviour"/> for an earlier play)
    /// back as it was made and return true, so the play goes as it would with a new one. The
    /// default returns false: a new behaviour is made for the play.
    /// </summary>
    protected virtual bool ReplayBehaviour(object behaviour, TimelinePlayer player) => false;

    internal bool CallReplayBehaviour(object behaviour, TimelinePlayer player) => ReplayBehaviour(behaviour, player);
}

/// <summary>One clip as its track's mixer sees it during a play.</summary>
public sealed class MixerInput
{
    internal MixerInput(TimelineClip clip, object? behaviour)
    {
        this.clip = clip;
        this.behaviour = behaviour;
    }

    public TimelineClip clip { get; }
    public object? behaviour { get; private set; }
    /// <summary>The clip's weight in the frame being processed (0 when the play head is outside it).</summary>
    public float weight { get; internal set; }
    /// <summary>Seconds since the clip's start (negative before it).</summary>
    public double localTime { get; internal set; }

    internal void Restart(object? behaviour)
    {
        this.behaviour = behaviour;
        weight = 0f;
        localTime = 0;
    }
}

/// <summary>
/// Drives a track's bound object during a play of a timeline. The player calls
/// <see cref="OnCreate"/> as the play begins, <see cref="ProcessFrame"/> every evaluated frame,
/// after setting each input's weight, and <see cref="OnTearDown"/> once when the play ends
/// (stopped, reaching the end without wrap, disabled or destroyed). A player keeps its graph:
/// a mixer that can start over (<see cref="OnReplay"/>) plays every later play of the same
/// timeline too; any other is made anew for each play.
/// </summary>
public abstract class TrackMixer
{
    internal MixerInput[] _inputs = Array.Empty<MixerInput>();

    public TimelinePlayer player { get; internal set; } = null!;
    public TimelineTrack track { get; internal set; } = null!;

    public int inputCount => _inputs.Length;
    public MixerInput GetInput(int index) => _inputs[index];
    public float GetInputWeight(int index) => _inputs[index].weight;

    /// <summary>After the inputs are in place, before the first frame of each play.</summary>
    protected virtual void OnCreate() { }

    /// <summary>
    /// The player plays the same timeline again (the play before was torn down): put this mixer
    /// back as it was made, so the play goes exactly as it would with a new mixer, and return
    /// true; <see cref="OnCreate"/> follows as for a new one. The default returns false: the
    /// track makes a new mixer (and behaviours) for the play.
    /// </summary>
    protected virtual bool OnReplay() => false;

    /// <summary>One evaluated frame; <paramref name="binding"/> is the track's bound object (or null).</summary>
    protected abstract void ProcessFrame(EngineObject? binding);

    /// <summary>The player paused (true) or went on (false).</summary>
    protected virtual void OnPause(bool paused) { }

    /// <summary>The play ended; put back what should not outlive it.</summary>
    protected virtual void OnTearDown(EngineObject? binding) { }

    internal void CallCreate() => OnCreate();
    internal bool CallReplay() => OnReplay();
    internal void CallProcessFrame(EngineObject? binding) => ProcessFrame(binding);
    internal void CallPause(bool paused) => OnPause(paused);
    internal void CallTearDown(EngineObject? binding) => OnTearDown(binding);

    /// <summary>The scene object of a binding that is a scene object or a component, if alive.</summary>
    public static SceneObject? ObjectOf(EngineObject? binding) => binding switch
    {
        SceneObject o when o.isAlive => o,
        Component c when c.isAlive => c.sceneObject,
        _ => null,
    };
}
