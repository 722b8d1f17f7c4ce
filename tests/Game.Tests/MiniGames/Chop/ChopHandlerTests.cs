/*
 * Tests how the chopping handler turns taps into chops and chops into progress. The constructor
 * builds an inactive template with a knife, a target pose and a splash; a test adds chunks with
 * Chunks, then Run preloads a copy, connects its onActive event to Chop and starts it. The handler
 * sets the game's actionIncrement, which is what one tap adds to the bar, so the tests follow that
 * value, the progress and the flung chunks together. Chunks must come before Run, because it fills
 * the template.
 */
using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Chop;

using Platform.Actions;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Physics;

/// <summary>A tap game whose every counted tap chops a row of chunks lying along x.</summary>
public class ChopHandlerTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    readonly KeepingContainer _container;
    readonly GenericMG _template;
    GenericMG _game = null!;
    ChopHandler _chopper = null!;

    /// <summary>
    /// The slide equals the 0.2 spacing of the chunks, reversed, so each chop brings the next chunk
    /// to where the last one lay.
    /// </summary>
    static readonly Vector3 Rest = new(0, 2, 0), Bottom = new(0, 1, 0), Slide = new(-0.2f, 0, 0);

    public ChopHandlerTests()
    {
        _container = new SceneObject("Container").AddComponent<KeepingContainer>();
        var root = new SceneObject("Chopping");
        root.SetActive(false);
        _template = root.AddComponent<GenericMG>();
        _template.releaseMode = MiniGame.ReleaseMode.Manual;
        // A value that fits no chunk count used here, so a correct share can only have come from
        // the handler.
        _template.actionIncrement = 0.01f;
        var tool = new SceneObject("Knife");
        tool.transform.SetParent(root.transform, false);
        tool.transform.position = Rest;
        var target = new SceneObject("Knife down");
        target.transform.SetParent(root.transform, false);
        target.transform.position = Bottom;
        target.transform.localEulerAngles = new Vector3(0, 0, 40);
        var effect = new SceneObject("Splash");
        effect.transform.SetParent(root.transform, false);
        var melon = new SceneObject("Melon");
        melon.transform.SetParent(root.transform, false);
        var chopper = melon.AddComponent<ChopHandler>();
        chopper.game = _template;
        chopper.chopTool = tool.transform;
        chopper.chopToolActiveTarget = target.transform;
        chopper.chopMove = Slide;
        chopper.effect = effect;
    }

    public void Dispose() => _host.Dispose();

    void Chunks(int count)
    {
        var melon = _template.GetComponentInChildren<ChopHandler>(includeInactive: true)!.transform;
        for (int i = 0; i < count; i++)
        {
            var chunk = new SceneObject($"Slice {i + 1}");
            chunk.transform.SetParent(melon, false);
            chunk.transform.localPosition = new Vector3(0.2f * i, 0, 0);
        }
    }

    /// <summary>
    /// Returns the game after one frame, by which time the handler has counted its chunks and set
    /// the share. The listener goes on the copy, since that is the game which receives the taps.
    /// </summary>
    GenericMG Run()
    {
        _game = (GenericMG)_container.PreloadMiniGame(_template, 0)!;
        _chopper = _game.GetComponentInChildren<ChopHandler>(includeInactive: true)!;
        _game.onActive.AddListener(_chopper.Chop);
        _container.Start();
        _host.Step();
        return _game;
    }

    void Tap() => _host.Tap(270, 480);

    /// <summary>
    /// A flung chunk has left the handler and is a root of the scene, one still attached is a child
    /// of it, so both places are searched.
    /// </summary>
    SceneObject? Chunk(int n) => _host.engine.roots.FirstOrDefault(o => o.name == $"Slice {n}") ?? _chopper.transform.Find($"Slice {n}")?.sceneObject;

    /// <summary>
    /// Being detached is not enough: the chunk also needs a rigid body to count as flung.
    /// </summary>
    bool Flung(int n) => Chunk(n) is { } c && c.transform.parent == null && c.GetComponent<Rigidbody>() != null;

    [Fact]
    public void Five_chunks_take_four_chops_and_the_fourth_flings_the_last_two_and_fills_the_bar()
    {
        Chunks(5);
        var game = Run();
        Assert.Equal(0.25f, game.actionIncrement, 4);
        var tool = _chopper.chopTool!;
        for (int chop = 1; chop <= 4; chop++)
        {
            Tap();
            // The share is credited at the tap, before the knife lands.
            Assert.Equal(0.25f * chop, game.GetProgress(), 4);
            Assert.True(_chopper.IsBusy());
            // Half way down the swing: the front chunk is still on, the splash not yet shown.
            _host.StepSeconds(0.1f);
            Assert.False(Flung(chop));
            Assert.False(_chopper.effect!.activeSelf);
            // While a chop runs, a tap is worth nothing, because the increment is held at zero.
            Assert.Equal(0f, game.actionIncrement);
            _host.StepSeconds(0.07f);
            // At 0.17 seconds the knife has struck: the chunk comes off somewhere between 0.1 and
            // 0.17 seconds into the chop.
            Assert.True(Flung(chop));
            Assert.True(_chopper.effect!.activeSelf);
            var v = Chunk(chop)!.GetComponent<Rigidbody>()!.velocity;
            Assert.InRange(v.X, -1f, 0.01f);
            _host.StepSeconds(0.4f);
            Assert.False(_chopper.IsBusy());
            Assert.False(_chopper.effect!.activeSelf);
            Assert.Equal(Rest, tool.position);
            // The row moves on by one slide per chop; after the third it stands at x = -0.6.
            Assert.Equal(Slide * chop, _chopper.transform.position);
            Assert.Equal(chop < 4 ? 0.25f : 0.25f, game.actionIncrement, 4);
            // The count runs 4, 3, 2 and then 0, as the last cut separates two chunks at once.
            Assert.Equal(chop < 4 ? 5 - chop : 0, _chopper.ChunksLeft());
        }
        Assert.True(Flung(5));
        Assert.True(_chopper.IsDone());
        Assert.True(game.IsCompleted());
        Assert.Equal(MiniGameResult.LevelResult.Succeed, Assert.Single(_container.results).levelResult);
        Assert.Equal(4, _container.vibrations.Count(v => v == StockVibration.RigidImpact));

        // Done: nothing more is chopped.
        _chopper.Chop();
        _host.StepSeconds(0.5f);
        Assert.False(_chopper.IsBusy());
        // The extra call adds no fifth impact.
        Assert.Equal(4, _container.vibrations.Count(v => v == StockVibration.RigidImpact));
    }

    [Fact]
    public void A_tap_during_a_chop_is_counted_for_nothing_and_starts_no_second_chop()
    {
        Chunks(5);
        var game = Run();
        Tap();
        Tap();
        Tap();
        // The first tap adds 0.25; the other two arrive during the chop and add zero.
        Assert.Equal(0.25f, game.GetProgress(), 4);
        _host.StepSeconds(0.5f);
        Assert.Equal(1, _container.vibrations.Count(v => v == StockVibration.RigidImpact));
        Assert.Equal(4, _chopper.ChunksLeft());
        // With the first chop over, a tap counts again.
        Tap();
        Assert.Equal(0.5f, game.GetProgress(), 4);
    }

    [Fact]
    public void A_single_chunk_is_one_chop_that_fills_the_bar_and_nothing_to_chop_leaves_the_game_as_it_was()
    {
        Chunks(1);
        var game = Run();
        // One chunk cannot follow the rule of one chop fewer than chunks, which would leave none,
        // so it gets a single chop worth the whole bar.
        Assert.Equal(1f, game.actionIncrement);
        Tap();
        Assert.True(game.IsCompleted());
        _host.StepSeconds(0.5f);
        Assert.True(Flung(1));
        Assert.True(_chopper.IsDone());

        // Objects created from here on belong to this second host, so the warning is looked for in
        // its log.
        using var empty = new HeadlessHost(contentRoot: Path.GetTempPath());
        var lone = new SceneObject("Board").AddComponent<GenericMG>();
        lone.actionIncrement = 0.1f;
        var handler = new SceneObject("Nothing").AddComponent<ChopHandler>();
        handler.game = lone;
        empty.Step();
        // With no chunks the handler leaves the authored increment alone.
        Assert.Equal(0.1f, lone.actionIncrement);
        Assert.Contains(empty.log.Messages(LogLevel.Warning), m => m.Contains("nothing to chop"));
        handler.Chop();
        Assert.False(handler.IsBusy());
    }

    /// <summary>
    /// Adds the share in single precision as the bar does, where rounding could leave the sum just
    /// short of 1. With 5 chunks there are 4 chops: three give 0.75 and the fourth must reach 1.
    /// </summary>
    [Fact]
    public void The_share_added_once_per_chop_fills_the_bar_exactly_at_the_last_chop_for_any_count()
    {
        for (int chunks = 2; chunks <= 40; chunks++)
        {
            float share = ChopHandler.Share(chunks), progress = 0;
            // Runs chunks - 2 times, the chops before the last; for 2 chunks it does not run, so
            // one share alone has to fill the bar.
            for (int chop = 1; chop < chunks - 1; chop++) progress += share;
            Assert.True(progress < 1f, $"{chunks} chunks: full before the last chop");
            progress += share;
            Assert.True(progress >= 1f, $"{chunks} chunks: not full at the last chop ({progress})");
        }
    }
}
