using Vorn.MiniGames;

namespace Nature.TestSupport;

/// <summary>
/// How the autoplayer plays one kind of mini-game. A strategy looks at the running game and
/// touches the screen through the <see cref="AutoplayContext"/>, never by calling the game.
/// Mark the class with <see cref="PlaysAttribute"/> to register it for its game type; the
/// autoplayer makes one instance per run and keeps it across the levels it plays.
/// </summary>
public abstract class AutoplayStrategy
{
    /// <summary>One frame of a running game whose screen takes touches.</summary>
    public abstract void Play(MiniGame game, AutoplayContext context);

    /// <summary>
    /// True when a wrong pick of this strategy can lose its game (a wrong answer, a miss, a careless
    /// step); a player told to lose each level once only plays wrongly where this holds.
    /// </summary>
    public virtual bool canLose => false;

    /// <summary>A frame with no game to play (between levels, under a cover, a game without a strategy).</summary>
    public virtual void Idle()
    {
    }
}

/// <summary>Registers an <see cref="AutoplayStrategy"/> for a mini-game type (and the types derived from it).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class PlaysAttribute : Attribute
{
    public PlaysAttribute(Type game) => this.game = game;

    public Type game { get; }
}
