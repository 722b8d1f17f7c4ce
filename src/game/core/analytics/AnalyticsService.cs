/*
 * Events enter through the static methods or the service's own timers and meet in _TrackEvent,
 * which merges them with the stock parameters and passes the result to the sources. The retention
 * counters behind those parameters are brought up to date by StartSession, at creation and at each
 * resume, and play time is written back on pause. OnInitialize collects the sources and the two
 * load phases initialise them in turn; a source that is not ready misses the events sent
 * meanwhile, as nothing is queued. OnUpdate counts the seconds of play and watches the attached
 * funnel for a new step.
 */
using System.Collections;
using System.Globalization;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Storage;

/// <summary>
/// The one entry point for reporting what the player does. Keeps retention counters in the
/// saved store, adds them and the player's place in the game flow to every event, and hands
/// each event to every ready analytics source. Also sends a heartbeat every minute of play, a
/// ping whenever the funnel step changes, and one event after the first consent of an install.
/// </summary>
public class AnalyticsService : ServiceBase
{
    static readonly EngineSlot<AnalyticsService?> _instance = new(null);
    readonly List<AnalyticsSourceBase> _sources = new();
    IFunnelProvider? _funnel;
    float _countDownSecond = 1;
    /// <summary>
    /// Counted seconds left until the next heartbeat.
    /// </summary>
    int _countDownPing = 60;
    /// <summary>
    /// Kept in memory while playing and stored on pause; StartSession reads it back.
    /// </summary>
    int _playTime;
    /// <summary>
    /// Set when StartSession finds no install record, and cleared once the first consent event has
    /// been sent.
    /// </summary>
    bool _firstDataEvent;
    /// <summary>
    /// The last step that was reported; -1 means none yet for the attached funnel.
    /// </summary>
    int _lastFunnelPing = -1;

    const float AttributionTimeout = 60f;

    static AnalyticsService? live => IsLive(_instance.value) ? _instance.value : null;

    /// <summary>Total play time in whole seconds (also in the stock parameters).</summary>
    internal int playTime => _playTime;

    protected override void OnCreate()
    {
        // An instance that does not get the slot must not start a session, or the stored counters
        // would be updated twice.
        if (!ClaimInstance(ref _instance.value)) return;
        StartSession();
    }

    // ---- phases ----
    public override bool OnInitialize(VornCore core)
    {
        // Emptied first, so that initialising again does not list a source twice and double its
        // events.
        _sources.Clear();
        _sources.AddRange(ActiveSources<AnalyticsSourceBase>());
        return _sources.Count > 0;
    }

    public override IEnumerator OnLoadBeforeConsent(VornCore core)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            yield return _sources[i].InitializeBeforeConsent();
            // Tried after both phases, because a source may become ready in either one and the
            // property is set only on a ready source.
            SetAbTestOn(_sources[i]);
        }
    }

    public override IEnumerator OnLoadAfterConsent(VornCore core)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            yield return _sources[i].InitializeAfterConsent();
            SetAbTestOn(_sources[i]);
        }
        // Sent after the loop, when every source has been through its consent phase, so those that
        // have become ready by then receive it.
        if (_firstDataEvent)
        {
            _TrackEvent("vn_first_consent", null);
            _firstDataEvent = false;
        }
    }

    static void SetAbTestOn(AnalyticsSourceBase source)
    {
        // Without a configured test the property is left alone rather than set to an empty text.
        if (SettingsService.HasVariable(SettingsService.SYSVAR_AB_TEST) && source.IsReady())
            source.SetUserProperty("ab_test", SettingsService.GetVariable(SettingsService.SYSVAR_AB_TEST, ""));
    }

    // ---- sessions ----
    /// <summary>A launch or a resume: updates the install record, play days, days since install.</summary>
    void StartSession()
    {
        // Read once, so that all dates and differences of this session rest on the same moment.
        var now = Clock.utcNow;
        var t = FormatDate(now);
        var install = Store.GetString("_install", "");
        if (string.IsNullOrEmpty(install))
        {
            _firstDataEvent = true;
            Store.SetString("_install", t);
            Store.SetString("_first_install_v", App.version);
            // Saved with the session's keys below, in the same moment: one write to the disk.
            install = t;
        }

        // A missing or unreadable last session is taken as now, so it does not add a play day. The
        // count starts at 1, so the first day added stores 2.
        var last = ParseDate(Store.GetString("_lastSession", t), "_lastSession") ?? now;
        if (last.Day != now.Day) Store.SetInt("_daysPlayed", Store.GetInt("_daysPlayed", 1) + 1);

        var installed = ParseDate(install, "_install");
        if (installed == null)
        {
            // The days since install restart from today; this is not a new install, so the
            // first-consent event is not sent again.
            installed = now;
            Store.SetString("_install", t);
        }
        // Full periods of 24 hours since the install, not calendar days: 23 hours give 0 and 36
        // hours give 1.
        Store.SetInt("_retDay", (int)(now - installed.Value).TotalDays);
        Store.SetString("_lastSession", t);
        Store.Save();
        // On a resume this reads back what the pause stored; on a new install nothing is stored
        // and the field keeps its zero.
        _playTime = Store.GetInt("_playTime", _playTime);
    }

    /// <summary>Date-time text: the UTC time in the locale's general date-and-time format.</summary>
    internal static string FormatDate(DateTime utc) => utc.ToString("G", CultureInfo.CurrentCulture);

    static DateTime? ParseDate(string text, string key)
    {
        // The stored text names no time zone. The first flag reads it as UTC and the second keeps
        // the result in UTC; without the second, 23:30 would come back as 01:30 of the next day on
        // a device two hours ahead, and the day comparisons would be off.
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        // The current locale comes first because FormatDate writes in it; the invariant format is
        // the second try, for text that the locale cannot read.
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out var d)) return d;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out d)) return d;
        Log.Warning($"analytics: the stored {key} \"{text}\" is not a date; treating it as missing");
        return null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Play time is written here and not every second, so the disk is not touched during
            // play.
            Store.SetInt("_playTime", _playTime);
            Store.Save();
        }
        else StartSession();
    }

    // ---- every frame ----
    protected override void OnUpdate()
    {
        _countDownSecond -= Clock.unscaledDeltaTime;
        if (_countDownSecond <= 0)
        {
            _countDownPing--;
            _playTime++;
            float r = _countDownSecond;
            // Carries the overshoot into the next second, so the count does not drift: at -0.25
            // the next countdown starts from 0.75. Whole seconds are dropped, so -2.25 also gives
            // 0.75, and one long frame adds a single second of play.
            _countDownSecond = 1 + (r - MathF.Truncate(r));
            if (_countDownPing <= 0)
            {
                // Play time has already been raised, so the event includes the second that
                // completed the minute.
                _TrackEvent("vn_minute", null);
                _countDownPing = 60;
            }
        }
        if (_funnel != null) PingFunnel();
    }

    void PingFunnel()
    {
        var funnel = _funnel!;
        int step = funnel.GetFunnelStep();
        // Runs every frame, so an unchanged step must end here. Only the step is compared; a new
        // id with the same step sends nothing.
        if (step == _lastFunnelPing) return;
        var id = funnel.GetFunnelId();
        // The step is not remembered on this way out, so the ping is tried again each frame until
        // the funnel has an id and its transition is over.
        if (string.IsNullOrEmpty(id) || funnel.InTransition()) return;
        _TrackEvent("vn_level_ping", null);
        _SetUserProperty("funnel_id", id);
        _SetUserProperty("funnel_step", step.ToString(CultureInfo.InvariantCulture));
        _lastFunnelPing = step;
    }

    // ---- static access ----
    public static void TrackEvent(string eventName, Dictionary<string, object?>? parameters)
        => Guard(s => s._TrackEvent(eventName, parameters));

    public static void SetUserProperty(string propName, string propValue)
        => Guard(s => s._SetUserProperty(propName, propValue));

    public static void InstallAttribution(string source, string campaign, string medium, string creative)
        => Guard(s => s._InstallAttribution(source, campaign, medium, creative));

    public static void TrackLevelEvent(string levelId, LevelTrackingEvent levelEvent, double score, string content, string levelType, string levelTag)
    {
        string? name = levelEvent switch
        {
            LevelTrackingEvent.Start => "vn_level_start",
            LevelTrackingEvent.Succeed => "vn_level_succeed",
            LevelTrackingEvent.Fail => "vn_level_fail",
            LevelTrackingEvent.Skip => "vn_level_skip",
            LevelTrackingEvent.GiveUp => "vn_level_giveup",
            LevelTrackingEvent.Abort => "vn_level_abort",
            _ => null,
        };
        // A value outside the known level events sends nothing.
        if (name == null) return;
        // These names must stay different from the stock parameters, or _TrackEvent refuses the
        // event.
        TrackEvent(name, new Dictionary<string, object?>
        {
            ["level_id"] = levelId,
            ["level_score"] = score,
            ["level_content"] = content,
            ["level_type"] = levelType,
            ["level_tag"] = levelTag,
        });
    }

    public static void AttachFunnel(IFunnelProvider? funnel) => Guard(s =>
    {
        s._funnel = funnel;
        // A new funnel may start at the step number where the old one stood; the reset makes sure
        // its first step is still reported. Detaching with null only stops the pings and turns the
        // funnel parameters into their empty values.
        if (funnel != null) s._lastFunnelPing = -1;
    });

    public static IFunnelProvider? GetAttachedFunnel() => live?._funnel;

    static void Guard(Action<AnalyticsService> action)
    {
        // Calls made while no service is live are dropped. Exceptions are logged here, so
        // reporting cannot break the game code that calls it.
        var s = live;
        if (s == null) return;
        try { action(s); }
        catch (Exception e) { Log.Exception(e, "analytics"); }
    }

    // ---- the instance ----
    Dictionary<string, object?> GetStockParameters()
    {
        var f = _funnel;
        // Built anew for each event, because _TrackEvent adds the caller's parameters to this same
        // dictionary.
        return new Dictionary<string, object?>(16)
        {
            ["funnel_id"] = f != null ? f.GetFunnelId() : "",
            ["funnel_step"] = f != null ? f.GetFunnelStep() : -1,
            ["funnel_step_title"] = f != null ? f.GetFunnelStepTitle() : "",
            ["ab_test"] = SettingsService.GetVariable(SettingsService.SYSVAR_AB_TEST, ""),
            ["retained_day"] = Store.GetInt("_retDay", 0),
            ["play_day"] = Store.GetInt("_daysPlayed", 1),
            ["play_time"] = _playTime,
            ["current_version"] = App.version,
            ["first_version"] = Store.GetString("_first_install_v", App.version),
        };
    }

    void _TrackEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        var map = GetStockParameters();
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                // Stock values are not overwritten. One clash, for example a caller's own
                // "play_time", stops the whole event for all sources, since sending begins only
                // after this loop.
                if (map.ContainsKey(key))
                {
                    Log.Error($"analytics: event '{eventName}' has a parameter named '{key}', which is a stock parameter; the event is not sent");
                    return;
                }
                map[key] = value;
            }
        }
        for (int i = 0; i < _sources.Count; i++)
        {
            var src = _sources[i];
            if (!src.IsReady()) continue;
            // The sources are handed the same dictionary one after another, so a source that
            // changed it would change what the later ones get. Each call has its own catch, so a
            // failing source does not keep the event from the rest.
            try { src.TrackEvent(eventName, map); }
            catch (Exception e) { Log.Exception(e, $"{src.displayName} TrackEvent"); }
        }
    }

    void _SetUserProperty(string propName, string propValue)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var src = _sources[i];
            // The value is not kept for a source that is not ready; it has to be set again later
            // to reach that source.
            if (!src.IsReady()) continue;
            try { src.SetUserProperty(propName, propValue); }
            catch (Exception e) { Log.Exception(e, $"{src.displayName} SetUserProperty"); }
        }
    }

    void _InstallAttribution(string source, string campaign, string medium, string creative)
    {
        // One routine for each source, so a slow one does not hold up delivery to the others.
        for (int i = 0; i < _sources.Count; i++)
            StartRoutine(_InstallAttributionWithDelay(_sources[i], source, campaign, medium, creative));
    }

    /// <summary>Delivers install attribution to one source once it is ready, waiting up to a minute of frames.</summary>
    IEnumerator _InstallAttributionWithDelay(AnalyticsSourceBase source, string attSource, string attCampaign, string attMedium, string attCreative)
    {
        float waited = 0;
        while (!source.IsReady())
        {
            // Readiness is tested before the limit, so a source that becomes ready in the last
            // frame is still served. After about 60 seconds of unscaled frame time the attribution
            // is given up for this source.
            if (waited >= AttributionTimeout) yield break;
            yield return Wait.EndOfFrame;
            waited += Clock.unscaledDeltaTime;
        }
        source.InstallAttribution(attSource, attCampaign, attMedium, attCreative);
    }
}
