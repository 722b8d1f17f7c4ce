namespace Vorn.MiniGames;

using Platform.Actions;
using Platform.Core;
using Platform.Timeline;

/// <summary>What the timing games check in their cut-scenes: something to play, and state markers that reach a hit.</summary>
public static class TimingCheck
{
    /// <summary>True when <see cref="MiniGame.RunCutScene"/> finds something to play on the object.</summary>
    public static bool CanRun(SceneObject? cutScene)
    {
        if (cutScene == null) return false;
        if (cutScene.GetComponent<TimelinePlayer>() is { } timeline) return timeline.asset != null;
        return cutScene.GetComponent<BehaviourTreeOwner>() != null || cutScene.GetComponent<StateMachineOwner>() != null
               || cutScene.GetComponent<ActionListPlayer>() != null;
    }

    /// <summary>
    /// The state markers of a timeline cut-scene: there must be a perfect window (state 0), and
    /// every state must be one of -2..2.
    /// </summary>
    public static void StatesOf(SceneObject cutScene, List<string> problems, string what)
    {
        var asset = cutScene.GetComponent<TimelinePlayer>()?.asset;
        if (asset == null) return;
        bool perfect = false;
        foreach (var track in asset.tracks)
            foreach (var marker in track.markers)
            {
                if (marker is not MiniGameStateMarker state) continue;
                if (state.intState == 0) perfect = true;
                if (state.intState is < -2 or > 2) problems.Add($"{what}: a state marker at {state.time:0.##} s sets {state.intState}, outside -2..2");
            }
        if (!perfect) problems.Add($"{what}: no state marker opens the perfect window (state 0)");
    }
}
