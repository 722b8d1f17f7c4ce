using System.Numerics;
using Vorn.MiniGames;

namespace Nature.TestSupport;

using Platform.Painting;
using Platform.Rendering;

/// <summary>
/// Draws a flower on the paper with one long stroke (a loop of petals round the middle), and
/// once the buttons have come up and it has had a look, taps the finish button.
/// </summary>
[Plays(typeof(SimpleDrawMG))]
public sealed class DrawStrategy : AutoplayStrategy
{
    /// <summary>Seconds one stroke takes.</summary>
    const float StrokeSeconds = 1.6f;

    object? _game;
    float _t = -1;
    bool _drawn, _finished;

    public override void Idle() => _game = null;

    public override void Play(MiniGame mg, AutoplayContext context)
    {
        var game = (SimpleDrawMG)mg;
        if (!ReferenceEquals(_game, game))
        {
            _game = game;
            _t = -1;
            _drawn = _finished = false;
        }
        if (_finished || game.IsFinished())
        {
            context.Release();
            return;
        }
        if (!_drawn)
        {
            var paper = game.GetComponentInChildren<PaintableSurface>();
            var cam = Camera.main;
            if (paper == null || cam == null || !context.Waited(game, 0, context.reactSeconds)) return;
            if (_t < 0)
            {
                _t = 0;
                context.Hold(OnPaper(cam, paper, 0), $"{context.levelId}: draw a flower");
                return;
            }
            _t += context.delta;
            context.Move(OnPaper(cam, paper, Math.Min(1f, _t / StrokeSeconds)));
            if (_t >= StrokeSeconds)
            {
                context.Release();
                _drawn = true;
            }
            return;
        }
        var finish = game.buttonFinish;
        if (finish == null || !finish.sceneObject.activeInHierarchy || !context.Waited(game, 1, context.thinkSeconds)) return;
        _finished = true;
        context.Tap(AutoplayContext.Center(finish.sceneObject), $"{context.levelId}: done");
    }

    /// <summary>A point of the flower (u from 0 to 1 along the stroke) on the paper's screen image.</summary>
    static Vector2 OnPaper(Camera cam, PaintableSurface paper, float u)
    {
        float a = u * MathF.Tau;
        float r = 0.18f + 0.17f * MathF.Abs(MathF.Sin(a * 2.5f));
        var local = new Vector3(MathF.Cos(a) * r * 0.75f, MathF.Sin(a) * r, 0);
        var s = cam.WorldToScreenPoint(paper.transform.TransformPoint(local));
        return new Vector2(s.X, s.Y);
    }
}
