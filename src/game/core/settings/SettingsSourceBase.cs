using System.Collections;

namespace Vorn.Core;

/// <summary>A provider of named settings for <see cref="SettingsService"/>.</summary>
public abstract class SettingsSourceBase : SourceBase
{
    public override bool QueryActive() => true;
    public override IEnumerator InitializeBeforeConsent() => Done();
    public override IEnumerator InitializeAfterConsent() => Done();
    public override bool IsReady() => true;

    public abstract bool HasVariable(string varName);
    /// <summary>The setting's text, or null when unknown.</summary>
    public abstract string? GetVariable(string varName);
}
