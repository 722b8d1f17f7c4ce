/*
 * Forwards events, user properties and install attribution to the shared wrapper.
 * InitializeBeforeConsent has to run first: it obtains the wrapper and waits, frame by frame,
 * until the availability check has ended either way. Calls that come while no provider app is
 * known are dropped.
 */
using System.Collections;

namespace Vorn.Core;

using Platform.Core;

/// <summary>Analytics to the remote-settings provider's analytics, through the shared <see cref="FirebaseWrapper"/>.</summary>
public class FirebaseAnalyticsSource : AnalyticsSourceBase
{
    FirebaseWrapper? _firebase;

    public override IEnumerator InitializeBeforeConsent()
    {
        _firebase = FirebaseWrapper.FindOrCreate();
        while (_firebase.IsInitializing()) yield return Wait.EndOfFrame;
    }

    /// <summary>
    /// Looks only at the wrapper's app, which a failed check leaves null; the wrapper's own methods
    /// also require the check to be complete.
    /// </summary>
    public override bool IsReady() => _firebase != null && _firebase.IsFirebaseAvailable();

    public override void TrackEvent(string eventName, Dictionary<string, object?> parameters)
    {
        if (IsReady()) _firebase!.TrackEvent(eventName, parameters);
    }

    public override void SetUserProperty(string propName, string propValue)
    {
        if (IsReady()) _firebase!.SetUserProperty(propName, propValue);
    }

    public override void InstallAttribution(string source, string campaign, string medium, string creative)
    {
        if (IsReady()) _firebase!.InstallAttribution(source, campaign, medium, creative);
    }
}
