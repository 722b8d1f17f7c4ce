
namespace Nature.Demo;

using Platform.Actions;
using Platform.Core;
using Platform.Rendering;

/// <summary>Plays an action list over and over and shows the task it is running on a label.</summary>
public class ActionListLooper : Component
{
    public ActionListPlayer? player;
    public ScreenLabel? label;

    Action<Status>? _again;
    ActionTask? _shown;
    // Each task's line is made once: the list goes round forever and must not make garbage (a
    // task's summary is made anew each time it is asked for, so it is asked once per task).
    readonly Dictionary<ActionTask, string> _lines = new();
    int _rounds;

    protected override void OnStart()
    {
        if (player == null) return;
        _again = status =>
        {
            _rounds++;
            if (status == Status.Success) player.Play(_again);
        };
        player.Play(_again);
    }

    protected override void OnUpdate()
    {
        var now = player?.runningAction;
        if (label == null || now == _shown || now == null) return;
        _shown = now;
        if (!_lines.TryGetValue(now, out var line)) _lines[now] = line = $"action list: {now.summary}";
        label.text = line;
    }
}
