/*
 * Waits for the shared wrapper's availability check, then has it fetch and activate the remote
 * configuration, and answers lookups from the result. SettingsService asks this source only while
 * _ready is true.
 */
using System.Collections;

namespace Vorn.Core;

using Platform.Core;

/// <summary>Remote settings from the remote-configuration provider, fetched once per run before consent.</summary>
public class FirebaseSettingsSource : SettingsSourceBase
{
    FirebaseWrapper? _firebase;
    bool _ready;

    public override bool IsReady() => _ready;
    public override bool HasVariable(string varName) => _firebase != null && _firebase.HasVariable(varName);
    public override string? GetVariable(string varName) => _firebase?.GetVariable(varName);

    public override IEnumerator InitializeBeforeConsent()
    {
        _ready = false;
        _firebase = FirebaseWrapper.FindOrCreate();
        yield return _FetchSettings();
    }

    IEnumerator _FetchSettings()
    {
        var firebase = _firebase!;
        while (firebase.IsInitializing()) yield return Wait.EndOfFrame;
        // Provider unavailable: _ready stays false, so lookups pass this source over.
        if (!firebase.IsFirebaseAvailable()) yield break;
        yield return firebase.LoadAndActivateRemoteConfig();
        // Also reached after a failed fetch, when the wrapper activates the configuration last
        // obtained.
        _ready = true;
    }
}
