/*
 * Supplies a mini-game that records its lifecycle calls and a component that counts calls to Ping.
 * ProbeGame's overrides write labelled lines to one journal, and its public wrappers let a test
 * end the game or read its parameters from outside.
 */
using System.Collections;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames;

using Platform.Core;

/// <summary>A mini-game that does what a test tells it and notes what happened to it.</summary>
public class ProbeGame : MiniGame
{
    /// <summary>
    /// Static, so probes share one list that outlasts a single test; nothing here empties it, and
    /// label tells the probes apart.
    /// </summary>
    public static readonly List<string> journal = new();
    public string label = "probe";
    public bool playsForever = true;

    public int progressAtStart = -1;

    protected override void OnCreate() => journal.Add($"{label}:create");

    public override void OnPrepare(MiniGameContainer container)
    {
        base.OnPrepare(container);
        journal.Add($"{label}:prepare active={sceneObject.activeSelf}");
    }

    public override IEnumerator OnExecute()
    {
        journal.Add($"{label}:execute");
        progressAtStart = GetProgressParameter();
        // The base routine runs to its end first. The probe then idles frame by frame until
        // IsRunning turns false, or finishes at once if playsForever is off.
        yield return base.OnExecute();
        journal.Add($"{label}:running={IsRunning()}");
        while (playsForever && IsRunning()) yield return null;
    }

    public override void OnEnd()
    {
        base.OnEnd();
        journal.Add($"{label}:end");
    }

    public override void OnRelease(bool destroy)
    {
        journal.Add($"{label}:release destroy={destroy}");
        base.OnRelease(destroy);
    }

    public void CallEnd(double score, MiniGameResult.LevelResult result, int customInt, string customString, int progress)
        => End(score, result, customInt, customString, progress);

    public void UseOwnCamera() => DisableStockCamera();

    public int Progress() => GetProgressParameter();
    public Dictionary<string, object?> Parameters() => GetParameters();
}

/// <summary>Counts a named message.</summary>
public class MessageCounter : Component
{
    public int count;
    public void Ping() => count++;
}
