using Platform.Core;
using Platform.Rendering;
using Platform.Scenes;
using Vorn.MiniGames;

/// <summary>One state of the running mini-game and the material a renderer takes in it.</summary>
public sealed class StateToMaterial
{
    public int state;
    public Material? material;
}

/// <summary>Gives the renderer on its object the material listed for the state the mini-game last reported.</summary>
public class MaterialFromGameState : Component
{
    public StateToMaterial[] states = Array.Empty<StateToMaterial>();

    protected MiniGame? _game;
    protected MeshRenderer? _render;
    protected int _state;

    protected override void OnStart()
    {
        _game = Scenes.FindFirst<MiniGame>();
        _render = GetComponent<MeshRenderer>();
        if (_game == null || _render == null)
        {
            enabled = false;
            return;
        }
        _state = _game.GetLastStateTriggerInt();
    }

    protected override void OnUpdate()
    {
        if (_game == null || _render == null || !_game.isAlive) return;
        int now = _game.GetLastStateTriggerInt();
        if (now == _state) return;
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i] == null || states[i].state != now) continue;
            _render.sharedMaterial = states[i].material;
            break;
        }
        _state = now;
    }
}
