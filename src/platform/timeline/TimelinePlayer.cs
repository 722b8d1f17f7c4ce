namespace Platform.Timeline;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;

public enum TimelinePlayState
{
    Stopped = 0,
    Paused = 1,
    Playing = 2,
}

/// <summary>Which object of the scene a track of the timeline drives, by track name.</summary>
public sealed class TimelineBinding
{
    public string track = "";
    public EngineObject? target;
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/>. The first play builds the tracks' mixers (later plays of
/// the same timeline start them over), evaluates the timeline at once at time 0 and then once
/// per frame in the animation step (frame step 6); markers are delivered once each time the
/// play head crosses them. Content:
/// <code>
/// - type: TimelinePlayer
///   asset: Timelines/intro
///   playOnStart: true
///   bindings: [{track: Ball, target: {ref: ball}}, {track: Cues, target: {ref: director}}]
/// </code>
/// </summary>
public class TimelinePlayer : Component
{
    public TimelineAsset? asset;
    public bool playOnStart;
    /// <summary>Advance with real time instead of scaled time.</summary>
    public bool realTime;
    public List<TimelineBinding> bindings = new();
    /// <summary>Invoked whenever a play ends: <see cref="Stop"/>, the end of a timeline without
    /// wrap, or the player being disabled or destroyed while it plays or is paused.</summary>
    public EventList onStopped = new();

    /// <summary>The run-time form of <see cref="onStopped"/>, for code.</summary>
    public event Action<TimelinePlayer>? stopped;

    Graph? _graph;
    // The graph built for the last play, kept to play again.
    Graph? _built;
    double _time;
    TimelineWrapMode? _wrapOverride;
    HashSet<string>? _warned;
    // The tracks a binding names that the timeline lacks, told once each.
    HashSet<string>? _warnedBindings;
    internal bool _registered;

    public TimelinePlayState state { get; private set; }
    public bool isPlaying => state == TimelinePlayState.Playing;

    /// <summary>The play head in seconds. Setting it jumps there (markers on the way are not delivered);
    /// the next evaluated frame shows it.</summary>
    public double time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0, Math.Max(0, duration));
    }

    public double duration => _graph?.duration ?? asset?.length ?? 0;

    /// <summary>The asset's wrap mode, unless changed here for this player.</summary>
    public TimelineWrapMode wrapMode
    {
        get => _wrapOverride ?? asset?.wrapMode ?? TimelineWrapMode.None;
        set => _wrapOverride = value;
    }

    /// <summary>
    /// The speed of the running graph: 1 when a play begins. Setting it takes effect only while
    /// playing; a paused or stopped player keeps the speed it has (a stopped one has none: the
    /// next play starts at 1). Negative values count as 0.
    /// </summary>
    public float speed
    {
        get => _graph?.speed ?? 1f;
        set { if (state == TimelinePlayState.Playing && _graph != null) _graph.speed = Math.Max(0f, value); }
    }

    // ---- bindings ----
    public EngineObject? GetBinding(TimelineTrack track) => GetBinding(track.name);

    public EngineObject? GetBinding(string trackName)
    {
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].track == trackName) return bindings[i].target;
        return null;
    }

    /// <summary>Binds a track to an object (a scene object or a component), or unbinds it with null.</summary>
    public void SetBinding(TimelineTrack track, EngineObject? target) => SetBinding(track.name, target);

    public void SetBinding(string trackName, EngineObject? target)
    {
        for (int i = 0; i < bindings.Count; i++)
            if (bindings[i].track == trackName) { bindings[i].target = target; return; }
        bindings.Add(new TimelineBinding { track = trackName, target = target });
    }

    // ---- playing ----
    /// <summary>Plays another timeline from its start.</summary>
    public void Play(TimelineAsset timeline)
    {
        if (asset != timeline)
        {
            Stop();
            asset = timeline;
        }
        Play();
    }

    /// <summary>Stopped: plays from the start. Paused: goes on from where it is. Playing: starts over from 0.</summary>
    public void Play()
    {
        if (state == TimelinePlayState.Paused) { Resume(); return; }
        if (!isActiveAndEnabled)
        {
            Log.Warning($"{displayName}: cannot play while inactive or disabled");
            return;
        }
        if (asset == null)
        {
            Warn("no asset", $"{displayName}: no timeline to play");
            return;
        }
        if (state == TimelinePlayState.Stopped)
        {
            try { asset.EnsurePrepared(); }
            catch (FormatException e)
            {
                Log.Error($"{displayName}: timeline {asset.assetPath}: {e.Message}");
                return;
            }
            CheckBindings();
            // The graph of the last play starts over, unless the timeline changed or one of the
            // graph's own loops is still running further up (a marker receiver that stopped and
            // plays again): then it gets a graph of its own, as a new player would.
            var built = _built;
            if (built == null || built.busy || !built.Fits(asset)) built = new Graph(this, asset);
            built.Start();
            _built = built;
            _graph = built;
            state = TimelinePlayState.Playing;
        }
        _time = 0;
        Engine.Require().GetSystem<TimelineSystem>().Add(this);
        var g = _graph!;
        Evaluate(g, -1, 0, markers: true);
    }

    public void Pause()
    {
        if (state != TimelinePlayState.Playing) return;
        state = TimelinePlayState.Paused;
        _graph!.Pause(true);
    }

    /// <summary>Paused: goes on from where it is. Stopped: the same as <see cref="Play()"/>.</summary>
    public void Resume()
    {
        if (state == TimelinePlayState.Stopped) { Play(); return; }
        if (state != TimelinePlayState.Paused) return;
        state = TimelinePlayState.Playing;
        Engine.Require().GetSystem<TimelineSystem>().Add(this);
        _graph!.Pause(false);
    }

    /// <summary>Ends the play: the mixers tear down, the play head goes back to 0 and the stopped event is raised.</summary>
    public void Stop()
    {
        if (state == TimelinePlayState.Stopped) return;
        var g = _graph;
        _graph = null;
        state = TimelinePlayState.Stopped;
        _time = 0;
        g?.TearDown();
        try { stopped?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"{displayName} stopped listener"); }
        onStopped.Invoke();
    }

    /// <summary>Applies the current time to the bound objects now (markers are not delivered).</summary>
    public void Evaluate()
    {
        if (_graph != null) _graph.Process(_time);
    }

    protected override void OnStart()
    {
        if (asset != null)
            foreach (var t in asset.tracks)
            {
                if (t.muted) continue;
                try { t.CallPrepareFor(this); }
                catch (Exception e) { Log.Exception(e, $"{displayName}: getting track '{t.name}' ready"); }
            }
        if (playOnStart) Play();
    }

    protected override void OnDisable() => Stop();

    /// <summary>One frame of a playing timeline.</summary>
    internal void Tick(float dt)
    {
        var g = _graph;
        if (state != TimelinePlayState.Playing || g == null) return;
        double prev = _time;
        double dur = g.duration;
        double now = prev + dt * g.speed;
        if (now < dur || (dur <= 0 && wrapMode == TimelineWrapMode.Loop))
        {
            _time = now;
            Evaluate(g, prev, now, markers: true);
            return;
        }
        switch (wrapMode)
        {
            case TimelineWrapMode.Hold:
                _time = dur;
                Evaluate(g, prev, dur, markers: prev < dur);
                break;
            case TimelineWrapMode.Loop:
                {
                    g.DeliverMarkers(prev, dur, includeStart: false);
                    if (g != _graph || state != TimelinePlayState.Playing) return;
                    long wraps = (long)Math.Floor(now / dur);
                    for (long k = 1; k < Math.Min(wraps, 10); k++)
                    {
                        g.DeliverMarkers(0, dur, includeStart: true);
                        if (g != _graph || state != TimelinePlayState.Playing) return;
                    }
                    _time = now - wraps * dur;
                    Evaluate(g, 0, _time, markers: true, includeStart: true);
                    break;
                }
            default:
                _time = dur;
                Evaluate(g, prev, dur, markers: true);
                if (g == _graph && state == TimelinePlayState.Playing) Stop();
                break;
        }
    }

    void Evaluate(Graph g, double from, double to, bool markers, bool includeStart = false)
    {
        g.Process(to);
        if (!markers || g != _graph) return;
        if (from < 0) g.DeliverMarkers(0, to, includeStart: true);
        else g.DeliverMarkers(from, to, includeStart);
    }

    void CheckBindings()
    {
        foreach (var b in bindings)
            if (asset!.FindTrack(b.track) == null && (_warnedBindings ??= new HashSet<string>()).Add(b.track))
                Log.Warning($"{displayName}: a binding names track '{b.track}', which timeline {asset.assetPath} does not have (tracks: {string.Join(", ", asset.tracks.Select(t => t.name))})");
    }

    void Warn(string key, string message)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(key)) Log.Warning(message);
    }

    internal void NotifyReceivers(TimelineMarker marker, TimelineTrack track)
    {
        var target = TrackMixer.ObjectOf(GetBinding(track)) ?? sceneObject;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not INotificationReceiver r || !comps[i].isAlive) continue;
            try { r.OnNotify(this, marker, track); }
            catch (Exception e) { Log.Exception(e, $"{comps[i].displayName} receiving {marker.id}"); }
        }
    }

    /// <summary>
    /// The mixers and markers of a timeline as this player plays it. Built at the first play and
    /// kept: a later play of the same timeline, unchanged, starts the same graph over (each
    /// mixer and clip behaviour put back as new, or made anew where it cannot be).
    /// </summary>
    sealed class Graph
    {
        readonly TimelinePlayer _player;
        readonly TimelineAsset _asset;
        readonly TimelineTrack[] _tracks;
        readonly TrackMixer?[] _mixers;
        // Every marker of the played tracks in track order with its time when built, to see
        // that the timeline is still the one built; and the same markers in time order.
        readonly TimelineMarker[] _markersAsBuilt;
        readonly float[] _markerTimes;
        readonly (TimelineMarker marker, TimelineTrack track)[] _markers;
        readonly TimelineClip[][] _clips;
        int _busy;
        public double duration;
        public float speed = 1f;

        public Graph(TimelinePlayer player, TimelineAsset asset)
        {
            _player = player;
            _asset = asset;
            int trackCount = 0, markerCount = 0;
            foreach (var t in asset.tracks)
            {
                if (t.muted) continue;
                trackCount++;
                markerCount += t.markers.Count;
            }
            _tracks = new TimelineTrack[trackCount];
            _clips = new TimelineClip[trackCount][];
            _markersAsBuilt = new TimelineMarker[markerCount];
            _markerTimes = new float[markerCount];
            _markers = new (TimelineMarker, TimelineTrack)[markerCount];
            int ti = 0, mi = 0;
            foreach (var t in asset.tracks)
            {
                if (t.muted) continue;
                _tracks[ti] = t;
                var clips = _clips[ti++] = new TimelineClip[t.clipCount];
                for (int c = 0; c < clips.Length; c++) clips[c] = t.GetClip(c);
                foreach (var m in t.markers)
                {
                    _markersAsBuilt[mi] = m;
                    _markerTimes[mi] = m.time;
                    _markers[mi++] = (m, t);
                }
            }
            // Across tracks, markers go out in time order; at one time, in track order (a stable sort).
            for (int i = 1; i < _markers.Length; i++)
            {
                var x = _markers[i];
                int j = i - 1;
                for (; j >= 0 && _markers[j].marker.time.CompareTo(x.marker.time) > 0; j--) _markers[j + 1] = _markers[j];
                _markers[j + 1] = x;
            }
            _mixers = new TrackMixer?[_tracks.Length];
        }

        /// <summary>Whether this graph still fits the player's timeline: the same asset with the same
        /// tracks played, each with the same clips and the same markers at the same times.</summary>
        public bool Fits(TimelineAsset asset)
        {
            if (asset != _asset) return false;
            int ti = 0, mi = 0;
            foreach (var t in asset.tracks)
            {
                if (t.muted) continue;
                if (ti >= _tracks.Length || _tracks[ti] != t) return false;
                var clips = _clips[ti++];
                if (clips.Length != t.clipCount) return false;
                for (int c = 0; c < clips.Length; c++)
                    if (clips[c] != t.GetClip(c)) return false;
                foreach (var m in t.markers)
                {
                    if (mi >= _markersAsBuilt.Length || _markersAsBuilt[mi] != m || _markerTimes[mi] != m.time) return false;
                    mi++;
                }
            }
            return ti == _tracks.Length && mi == _markersAsBuilt.Length;
        }

        /// <summary>Whether a loop of this graph (its frame, its markers, a pause or its tear-down) is running.</summary>
        public bool busy => _busy > 0;

        /// <summary>Gets the mixers ready for a play: made the first time, started over after.</summary>
        public void Start()
        {
            duration = _asset.length;
            speed = 1f;
            _busy++;
            try
            {
                for (int i = 0; i < _tracks.Length; i++)
                {
                    var t = _tracks[i];
                    var mixer = _mixers[i];
                    if (mixer != null && Replays(mixer, t)) ReplayInputs(mixer, t);
                    else
                    {
                        _mixers[i] = null;
                        try { mixer = t.CallCreateMixer(_player); }
                        catch (Exception e) { Log.Exception(e, $"{_player.displayName}: building track '{t.name}'"); continue; }
                        if (mixer == null) continue;
                        mixer.player = _player;
                        mixer.track = t;
                        var inputs = new MixerInput[t.clipCount];
                        for (int c = 0; c < inputs.Length; c++)
                        {
                            var clip = t.GetClip(c);
                            inputs[c] = new MixerInput(clip, CreateBehaviour(clip, t));
                        }
                        mixer._inputs = inputs;
                    }
                    try { mixer.CallCreate(); }
                    catch (Exception e) { Log.Exception(e, $"{_player.displayName}: track '{t.name}'"); }
                    _mixers[i] = mixer;
                }
            }
            finally { _busy--; }
        }

        bool Replays(TrackMixer mixer, TimelineTrack t)
        {
            try { return mixer.CallReplay(); }
            catch (Exception e)
            {
                Log.Exception(e, $"{_player.displayName}: starting track '{t.name}' over");
                return false;
            }
        }

        void ReplayInputs(TrackMixer mixer, TimelineTrack t)
        {
            var inputs = mixer._inputs;
            for (int c = 0; c < inputs.Length; c++)
            {
                var input = inputs[c];
                var clip = input.clip;
                var b = input.behaviour;
                bool kept = false;
                if (b != null)
                {
                    try { kept = clip.CallReplayBehaviour(b, _player); }
                    catch (Exception e) { Log.Exception(e, $"{_player.displayName}: starting a clip of track '{t.name}' over"); }
                }
                input.Restart(kept ? b : CreateBehaviour(clip, t));
            }
        }

        object? CreateBehaviour(TimelineClip clip, TimelineTrack t)
        {
            try { return clip.CallCreateBehaviour(_player); }
            catch (Exception e)
            {
                Log.Exception(e, $"{_player.displayName}: building a clip of track '{t.name}'");
                return null;
            }
        }

        public void Process(double time)
        {
            _busy++;
            try
            {
                for (int i = 0; i < _mixers.Length; i++)
                {
                    var m = _mixers[i];
                    if (m == null) continue;
                    var inputs = m._inputs;
                    for (int k = 0; k < inputs.Length; k++)
                    {
                        var input = inputs[k];
                        input.weight = input.clip.WeightAt(time);
                        input.localTime = time - input.clip.start;
                    }
                    try { m.CallProcessFrame(_player.GetBinding(_tracks[i])); }
                    catch (Exception e) { Log.Exception(e, $"{_player.displayName}: track '{_tracks[i].name}'"); }
                    if (_player._graph != this) return; // stopped from inside a mixer
                }
            }
            finally { _busy--; }
        }

        /// <summary>Delivers the markers in (from, to], or [from, to] with <paramref name="includeStart"/>.</summary>
        public void DeliverMarkers(double from, double to, bool includeStart)
        {
            _busy++;
            try
            {
                for (int i = 0; i < _markers.Length; i++)
                {
                    var (m, t) = _markers[i];
                    if (m.time > to) break;
                    if (m.time < from || (!includeStart && m.time <= from)) continue;
                    _player.NotifyReceivers(m, t);
                    if (_player._graph != this || _player.state != TimelinePlayState.Playing) return;
                }
            }
            finally { _busy--; }
        }

        public void Pause(bool paused)
        {
            _busy++;
            try
            {
                for (int i = 0; i < _mixers.Length; i++)
                {
                    try { _mixers[i]?.CallPause(paused); }
                    catch (Exception e) { Log.Exception(e, $"{_player.displayName}: track '{_tracks[i].name}'"); }
                }
            }
            finally { _busy--; }
        }

        public void TearDown()
        {
            _busy++;
            try
            {
                for (int i = 0; i < _mixers.Length; i++)
                {
                    var m = _mixers[i];
                    if (m == null) continue;
                    try { m.CallTearDown(_player.GetBinding(_tracks[i])); }
                    catch (Exception e) { Log.Exception(e, $"{_player.displayName}: tearing down track '{_tracks[i].name}'"); }
                }
            }
            finally { _busy--; }
        }
    }
}

/// <summary>Advances the playing timeline players, after tweens and animators (frame step 6).</summary>
public sealed class TimelineSystem : EngineSystem
{
    readonly List<TimelinePlayer> _players = new();

    public override int order => 120;

    internal void Add(TimelinePlayer p)
    {
        if (p._registered) return;
        p._registered = true;
        _players.Add(p);
    }

    protected internal override void AnimationStep()
    {
        var clock = engine.clock;
        int count = _players.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _players[i];
            if (!p.isPlaying || !p.isAlive) continue;
            try { p.Tick(p.realTime ? clock.unscaledDeltaTime : clock.deltaTime); }
            catch (Exception e) { Log.Exception(e, p.displayName); }
        }
        int w = 0;
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (p.isPlaying && p.isAlive) _players[w++] = p;
            else p._registered = false;
        }
        if (w < _players.Count) _players.RemoveRange(w, _players.Count - w);
    }

    protected internal override void Shutdown()
    {
        foreach (var p in _players) p._registered = false;
        _players.Clear();
    }
}
