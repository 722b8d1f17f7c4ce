namespace Platform.Timeline;

using Platform.Content;

/// <summary>What a timeline does when its play head reaches the end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stops at the end: the last frame is evaluated, then the player stops and raises its stopped event.</summary>
    None = 0,
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold = 1,
    /// <summary>Goes on from the start.</summary>
    Loop = 2,
}

/// <summary>
/// A timeline: a length, a wrap mode and tracks that a <see cref="TimelinePlayer"/> binds to
/// scene objects by track name. Loaded from a YAML file under content/resources, or built in
/// code. Example:
/// <code>
/// duration: 4
/// wrapMode: Loop
/// tracks:
///   - {type: TransformTrack, name: Ball, interpolation: Smooth,
///      position: [{time: 0, value: [-2, 0, 0]}, {time: 2, value: [2, 0, 0]}, {time: 4, value: [-2, 0, 0]}]}
///   - {type: ActivationTrack, name: Lamp, clips: [{start: 1, duration: 2}]}
///   - {type: MarkerTrack, name: Cues, markers: [{type: SomeMarker, time: 2, someField: 3}]}
/// </code>
/// </summary>
public class TimelineAsset : YamlAsset
{
    /// <summary>Seconds; 0 ends the timeline at its last clip, key or marker.</summary>
    public float duration;
    public TimelineWrapMode wrapMode = TimelineWrapMode.None;
    public List<TimelineTrack> tracks = new();

    bool _prepared;

    /// <summary>The played length in seconds.</summary>
    public double length
    {
        get
        {
            if (duration > 0) return duration;
            float end = 0f;
            foreach (var t in tracks) end = MathF.Max(end, t.endTime);
            return end;
        }
    }

    public TimelineTrack? FindTrack(string name)
    {
        foreach (var t in tracks) if (t.name == name) return t;
        return null;
    }

    protected override void OnLoaded() => Check();

    /// <summary>Checks a timeline built or changed in code; throws <see cref="FormatException"/> naming what does not fit.</summary>
    public void Prepare()
    {
        _prepared = false;
        Check();
    }

    internal void EnsurePrepared()
    {
        if (!_prepared) Check();
    }

    void Check()
    {
        if (duration < 0) throw Invalid(this, "duration must not be negative");
        var names = new HashSet<string>();
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i] ?? throw Invalid(this, $"track {i + 1} is empty");
            if (string.IsNullOrEmpty(t.name)) t.name = $"{t.GetType().Name} {i + 1}";
            if (!names.Add(t.name)) throw Invalid(t, $"two tracks are named '{t.name}'; a player binds tracks by name");
            foreach (var m in t.markers)
                if (m == null || m.time < 0) throw Invalid((object?)m ?? t, $"track '{t.name}': a marker needs a time of 0 or more");
            t.markers.Sort(static (a, b) => a.time.CompareTo(b.time));
            t.CallCheck();
        }
        _prepared = true;
    }
}

/// <summary>A notification a timeline delivers; its id tells receivers what it is.</summary>
public interface INotification
{
    string id { get; }
}

/// <summary>
/// A component that takes the notifications (markers) of timelines. A marker reaches every
/// receiver on its track's bound object, or on the player's own object when the track is unbound.
/// </summary>
public interface INotificationReceiver
{
    /// <param name="origin">the player whose play head crossed the marker</param>
    /// <param name="notification">the marker</param>
    /// <param name="context">the track the marker is on</param>
    void OnNotify(TimelinePlayer origin, INotification notification, object? context);
}

/// <summary>
/// A point in time on a track that is delivered as a notification each time the play head
/// crosses it. Game code derives its own markers (their id is the class name) with public
/// fields, and content writes them as <c>{type: ClassName, time: 1.5, field: value}</c>.
/// </summary>
public abstract class TimelineMarker : INotification
{
    public float time;
    public virtual string id => GetType().Name;
    public override string ToString() => $"{id} at {time:0.###} s";
}
