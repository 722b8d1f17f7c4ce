using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.Tweens;

/// <summary>
/// Turns a tap game into chopping: the thing to chop (a melon, a log, a loaf) is built from
/// chunks, the children of this object, front first. Every chop swings the tool down and back,
/// flings the front chunk away, slides what is left forward, and the game's bar fills by one
/// share per chop, so that the last chop, which flings the last two chunks, fills it. The scene
/// calls <see cref="Chop"/> from the game's onActive list (every counted tap, before the tap's
/// progress is added).
/// </summary>
public class ChopHandler : Component
{
    /// <summary>Seconds of each of the three steps of a chop: down, back, slide.</summary>
    public const float STEP = 0.15f;

    static readonly SecondsWait StepWait = Wait.Seconds(STEP);

    /// <summary>The tap game whose increment this handler sets.</summary>
    public GenericMG? game;
    /// <summary>The knife or axe.</summary>
    public Transform? chopTool;
    /// <summary>The tool's pose at the bottom of the swing.</summary>
    public Transform? chopToolActiveTarget;
    /// <summary>How far what is left slides after each chop.</summary>
    public Vector3 chopMove;
    /// <summary>Shown during the swing (a splash, chips).</summary>
    public SceneObject? effect;

    readonly List<SceneObject> _chunks = new();
    bool _busy;
    bool _done;

    public int ChunksLeft() => _chunks.Count;

    public bool IsBusy() => _busy;

    public bool IsDone() => _done;

    protected override void OnStart()
    {
        foreach (var child in transform.children) _chunks.Add(child.sceneObject);
        if (effect != null) effect.SetActive(false);
        if (game == null) return;
        if (_chunks.Count == 0)
        {
            // Nothing to chop: the bar fills as the game itself says.
            Log.Warning($"{displayName}: nothing to chop (no chunks under it)");
            return;
        }
        game.actionIncrement = Share(_chunks.Count);
    }

    /// <summary>
    /// The progress one chop adds with <paramref name="chunks"/> chunks: the last two go together,
    /// so chunks − 1 chops fill the bar. A single chunk takes one chop. The share is rounded up a
    /// hair so that adding it chunks − 1 times reaches a full bar in floats too (a twelfth added
    /// twelve times falls short of 1 otherwise).
    /// </summary>
    public static float Share(int chunks)
    {
        int chops = Math.Max(1, chunks - 1);
        return chops == 1 ? 1f : 1f / chops + 1e-6f;
    }

    public void Chop()
    {
        if (_done || _busy || _chunks.Count == 0) return;
        StartRoutine(_Chop(), nameof(_Chop));
    }

    IEnumerator _Chop()
    {
        _busy = true;
        float increment = game != null ? game.actionIncrement : 0f;
        yield return Wait.EndOfFrame;

        // Taps during the swing count for nothing.
        if (game != null) game.actionIncrement = 0f;
        Vector3 restPosition = chopTool?.position ?? Vector3.Zero;
        Quaternion restRotation = chopTool?.rotation ?? Quaternion.Identity;
        if (chopTool != null && chopToolActiveTarget != null)
        {
            chopTool.TweenPosition(chopToolActiveTarget.position, STEP);
            chopTool.TweenRotation(chopToolActiveTarget.rotation, STEP);
        }
        yield return StepWait;

        game?.Vibration(StockVibration.RigidImpact);
        if (effect != null) effect.SetActive(true);
        if (chopTool != null)
        {
            chopTool.TweenPosition(restPosition, STEP);
            chopTool.TweenRotation(restRotation, STEP);
        }
        SpawnChunk(_chunks[0]);
        _chunks.RemoveAt(0);
        yield return StepWait;

        transform.TweenLocalPosition(transform.position + chopMove, STEP);
        yield return StepWait;

        if (_chunks.Count <= 1)
        {
            if (_chunks.Count == 1)
            {
                SpawnChunk(_chunks[0]);
                _chunks.RemoveAt(0);
            }
            _done = true;
        }
        if (game != null) game.actionIncrement = increment;
        if (effect != null) effect.SetActive(false);
        _busy = false;
    }

    /// <summary>Lets a chunk go: off the piece and into the physics, flung off to the side with a spin.</summary>
    public void SpawnChunk(SceneObject chunk)
    {
        chunk.transform.SetParent(null, true);
        var body = chunk.GetComponent<Rigidbody>() ?? chunk.AddComponent<Rigidbody>();
        body.velocity = new Vector3(-GameRandom.current.NextSingle(), GameRandom.current.NextSingle(), GameRandom.current.NextSingle());
        body.angularVelocity = new Vector3(GameRandom.current.NextSingle() * 20f, GameRandom.current.NextSingle() * 20f, GameRandom.current.NextSingle() * 20f);
    }
}
