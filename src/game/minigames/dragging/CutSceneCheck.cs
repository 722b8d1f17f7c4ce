namespace Vorn.MiniGames;

using Platform.Actions;
using Platform.Core;
using Platform.Timeline;

/// <summary>The configuration checks' test of a cut-scene setting: what it names has something to play.</summary>
public static class CutSceneCheck
{
    /// <summary>Adds a line when the cut-scene object carries no timeline (with an asset), graph or action list.</summary>
    public static void Add(List<string> problems, string setting, SceneObject? cutScene)
    {
        if (cutScene != null && !HasSomethingToPlay(cutScene)) problems.Add($"{setting}: nothing to play on '{cutScene.name}'");
    }

    static bool HasSomethingToPlay(SceneObject o)
    {
        if (o.GetComponent<TimelinePlayer>() is { } t) return t.asset != null;
        return o.GetComponent<BehaviourTreeOwner>() != null || o.GetComponent<StateMachineOwner>() != null
               || o.GetComponent<ActionListPlayer>() != null;
    }
}
