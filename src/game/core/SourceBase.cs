using System.Collections;

namespace Vorn.Core;

using Platform.Core;

/// <summary>Adapts one outside provider for a service; lives on the service's own scene object.</summary>
public abstract class SourceBase : Component
{
    /// <summary>Whether this source takes part; asked once, when its service initializes.</summary>
    public abstract bool QueryActive();
    /// <summary>Provider set-up allowed before consent.</summary>
    public abstract IEnumerator InitializeBeforeConsent();
    /// <summary>Provider set-up that needs consent.</summary>
    public abstract IEnumerator InitializeAfterConsent();
    /// <summary>Whether the source can serve calls now.</summary>
    public abstract bool IsReady();

    /// <summary>A routine that ends at once.</summary>
    protected static IEnumerator Done() { yield break; }
}
