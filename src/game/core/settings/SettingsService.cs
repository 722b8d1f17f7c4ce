/*
 * Answers named settings as text, int, float or bool from an ordered list of sources. OnInitialize
 * fills the list and the two load routines then initialise the sources in turn. The static getters
 * go through Guard to the live instance, whose typed readers parse the text that _GetVariable
 * returns. Without a live instance, or when a read throws, the caller gets its own default, or
 * false from HasVariable.
 */
using System.Collections;
using System.Globalization;

namespace Vorn.Core;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>
/// Named settings that can change remotely without a new release. Every call site gives its
/// own default; the first ready source that knows the name answers, else the default does.
/// </summary>
public class SettingsService : ServiceBase
{
    public const string SYSVAR_AB_TEST = "vn_ab_test";
    public const string SYSVAR_AD_MODE = "vn_ad_mode";
    public const string SYSVAR_AD_COOLDOWN = "vn_ad_cooldown";

    static readonly EngineSlot<SettingsService?> _instance = new(null);
    readonly List<SettingsSourceBase> _sources = new();

    static SettingsService? live => IsLive(_instance.value) ? _instance.value : null;

    protected override void OnCreate() => ClaimInstance(ref _instance.value);

    // ---- phases ----
    public override bool OnInitialize(VornCore core)
    {
        _sources.Clear();
        _sources.AddRange(ActiveSources<SettingsSourceBase>());
        return _sources.Count > 0;
    }

    public override IEnumerator OnLoadBeforeConsent(VornCore core)
    {
        for (int i = 0; i < _sources.Count; i++) yield return _sources[i].InitializeBeforeConsent();
    }

    public override IEnumerator OnLoadAfterConsent(VornCore core)
    {
        for (int i = 0; i < _sources.Count; i++) yield return _sources[i].InitializeAfterConsent();
    }

    // ---- static access ----
    public static string GetVariable(string varName, string defaultValue)
        => Guard(live, s => s._GetVariable(varName, defaultValue), defaultValue);

    public static int GetVariableInt(string varName, int defaultValue)
        => Guard(live, s => s._GetVariableInt(varName, defaultValue), defaultValue);

    public static float GetVariableFloat(string varName, float defaultValue)
        => Guard(live, s => s._GetVariableFloat(varName, defaultValue), defaultValue);

    public static bool GetVariableBool(string varName, bool defaultValue)
        => Guard(live, s => s._GetVariableBool(varName, defaultValue), defaultValue);

    public static bool HasVariable(string varName)
        => Guard(live, s => s._HasVariable(varName), false);

    static T Guard<T>(SettingsService? s, Func<SettingsService, T> read, T neutral)
    {
        if (s == null) return neutral;
        try { return read(s); }
        catch (Exception e)
        {
            Log.Exception(e, "settings");
            return neutral;
        }
    }

    // ---- the instance ----
    string _GetVariable(string varName, string defaultValue)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            var src = _sources[i];
            // Readiness is asked on every lookup, so a source that becomes ready later starts to
            // answer without being listed again.
            if (!src.IsReady() || !src.HasVariable(varName)) continue;
            var value = src.GetVariable(varName);
            // The first ready source that has the name decides, even with an empty value: if it
            // holds "" and a later source holds "5", a default of "3" still gives "3".
            return string.IsNullOrEmpty(value) ? defaultValue : value;
        }
        return defaultValue;
    }

    /// <summary>
    /// Tests presence only, so it can be true for a name whose value is empty and for which
    /// _GetVariable returns the default.
    /// </summary>
    public bool _HasVariable(string varName)
    {
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].IsReady() && _sources[i].HasVariable(varName)) return true;
        return false;
    }

    int _GetVariableInt(string varName, int defaultValue)
    {
        var culture = CultureInfo.CurrentCulture;
        var text = _GetVariable(varName, defaultValue.ToString(culture));
        // Text that isn't a whole number in int range, such as "2.5" or "3000000000", gives the
        // default; spaces around the number are accepted.
        return int.TryParse(text, NumberStyles.Integer, culture, out var v) ? v : defaultValue;
    }

    float _GetVariableFloat(string varName, float defaultValue)
    {
        var culture = CultureInfo.CurrentCulture;
        // The default is written and parsed in the same culture, so 0.5 survives the round trip
        // even where the decimal sign is a comma.
        var text = _GetVariable(varName, defaultValue.ToString(culture));
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var v) ? v : defaultValue;
    }

    bool _GetVariableBool(string varName, bool defaultValue)
    {
        // The default travels as "1" or "0", so an unknown setting is settled by the exact
        // comparisons below; lower-casing lets "TRUE" match too.
        var text = _GetVariable(varName, defaultValue ? "1" : "0").ToLowerInvariant();
        // Matches anywhere in the text and is tested before "false", so text holding both words is
        // true. Text that fits no test, such as "yes" or "2", ends at the default.
        if (text.Contains("true", StringComparison.Ordinal)) return true;
        if (text.Contains("false", StringComparison.Ordinal)) return false;
        if (text == "1") return true;
        if (text == "0") return false;
        return defaultValue;
    }
}
