using System.Collections;

namespace Nature.Flow;

using Platform.Audio;
using Platform.Core;
using Platform.Scenes;
using Vorn.MiniGames;
using Vorn.UI;

/// <summary>
/// A short celebration when a level's game is won, before the screen fades: the cast cheers,
/// a "Well done!" card pops up and a chime plays. It hooks itself into the scene's container.
/// </summary>
public class Celebration : Component
{
    /// <summary>The card that pops up.</summary>
    public AnimatedDisplayObject? card;
    public AudioClip? chime;
    /// <summary>How long the celebration lasts, in seconds.</summary>
    public float duration = 1.6f;

    StandardMiniGameContainer? _container;
    Func<MiniGame, MiniGameResult, IEnumerator?>? _hook;

    protected override void OnEnable()
    {
        _container = Scenes.FindFirst<StandardMiniGameContainer>();
        if (_container == null) return;
        _hook = (game, result) => result.succeeded ? Celebrate(game) : null;
        _container.BeforeEnd += _hook;
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(_container) && _hook != null) _container!.BeforeEnd -= _hook;
        _container = null;
        _hook = null;
    }

    IEnumerator Celebrate(MiniGame game)
    {
        // Everyone on stage cheers: every character's little life hops.
        var roots = Engine.Require().roots;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (roots[i].activeSelf) roots[i].BroadcastMessage("Cheer");
        if (chime != null) game.GetContainer()?.PlaySound(chime);
        if (EngineObject.Alive(card)) card!.SetActiveAnimated(true);
        yield return Wait.Seconds(duration);
        if (EngineObject.Alive(card)) card!.SetActiveAnimated(false);
    }
}
