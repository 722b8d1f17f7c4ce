using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>
/// Plays the press-and-let-go game as a person watching the closing ring: once the pad is up it
/// presses and holds, and lets go when the moment is perfect (the press has been seen to start
/// too short, and the state is now 0). Where a loss is planned for an attempt, it holds on past
/// the moment until the game gives up on it.
/// </summary>
[Plays(typeof(PerfectPress))]
public sealed class PerfectPressStrategy : AutoplayStrategy
{
    public override bool canLose => true;

    /// <summary>A hold that has judged nothing after this long is let go and tried again.</summary>
    const float GiveUpHoldSeconds = 6f;

    object? _game;
    int _attempt;
    bool _holding, _sawStart, _overHold;
    float _held;

    public override void Idle()
    {
        _game = null;
        _holding = false;
    }

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (PerfectPress)mg;
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            _attempt = 0;
            _holding = false;
        }
        var area = game.requiredArea;
        if (area == null || !area.sceneObject.activeInHierarchy)
        {
            context.Release();
            _holding = false;
            return;
        }
        string level = context.levelId;
        if (!_holding)
        {
            context.Release();
            if (!context.Waited(game, _attempt, context.reactSeconds)) return;
            _overHold = context.TakeWrongPick(level, _attempt);
            _holding = true;
            _sawStart = false;
            _held = 0;
            context.Hold(AutoplayContext.Center(area.sceneObject), $"{level} press {_attempt}: hold{(_overHold ? " too long (on purpose)" : "")}");
            return;
        }
        _held += context.delta;
        int state = game.GetLastStateTriggerInt();
        if (state == PerfectPress.FAIL_SHORT) _sawStart = true;
        bool letGo = _overHold ? state == PerfectPress.FAIL_LONG && _sawStart : _sawStart && state == PerfectPress.PERFECT;
        if (letGo || _held > GiveUpHoldSeconds)
        {
            context.Release();
            _holding = false;
            _attempt++;
        }
    }
}
