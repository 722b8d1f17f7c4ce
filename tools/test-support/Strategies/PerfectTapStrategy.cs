using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>
/// Plays the tap game as a person watching the needle: once the dial is up, it waits for the
/// moment to come round (it has seen a miss state since its last tap) and taps when the state is
/// perfect. Where a miss is planned for a round, it taps at a too-late state instead.
/// </summary>
[Plays(typeof(PerfectTap))]
public sealed class PerfectTapStrategy : AutoplayStrategy
{
    public override bool canLose => true;

    object? _game;
    bool _sawMiss;
    int _plannedRound = -1;
    bool _miss;

    public override void Idle() => _game = null;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (PerfectTap)mg;
        context.Release();
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            _sawMiss = false;
            _plannedRound = -1;
        }
        var area = game.requiredArea;
        if (area == null || !area.sceneObject.activeInHierarchy) return;
        int round = game.GetCurrentRound();
        string level = context.levelId;
        if (_plannedRound != round)
        {
            _plannedRound = round;
            _miss = context.TakeWrongPick(level, round);
        }
        int state = game.GetLastStateTriggerInt();
        if (state is -2 or 2) _sawMiss = true;
        bool now = _sawMiss && (_miss ? state == 2 : state == 0);
        if (!now || !context.Waited(game, round, context.reactSeconds)) return;
        _sawMiss = false;
        context.Tap(AutoplayContext.Center(area.sceneObject), $"{level} round {round}: tap{(_miss ? " too late (on purpose)" : "")}");
    }
}
