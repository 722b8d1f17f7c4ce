using System.Numerics;
using Vorn.MiniGames;
using Vorn.UI;

namespace Nature.TestSupport;

using Platform.Core;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// Plays the game the way a person would, through the pointer only: it looks at what the screen
/// shows (an ad, a failure view, the running mini-game), waits a moment as a player does, and
/// taps, holds or swipes. The mini-game itself is played by the strategy registered for its type
/// (see <see cref="PlaysAttribute"/>); this class knows no game type.
/// Call <see cref="BeforeFrame"/> before every engine frame; it writes the pointer for that frame.
/// It can be told to pick a wrong answer at a given step, and to give up instead of retrying.
/// </summary>
public sealed class Autoplayer
{
    /// <summary>Seconds a player looks at new options before picking one.</summary>
    public float thinkSeconds = 0.6f;
    /// <summary>Seconds between seeing a failure view or a closable ad and tapping it.</summary>
    public float reactSeconds = 0.5f;
    /// <summary>Finger speed of a swipe, in screen pixels per second.</summary>
    public float swipeSpeed = 800f;
    /// <summary>Give up a lost level instead of trying again.</summary>
    public bool giveUp;
    /// <summary>Seconds between two keys when typing a name.</summary>
    public float typeSeconds = 0.25f;
    /// <summary>The friends whose names are typed on the physical keyboard instead of the screen's keys.</summary>
    public readonly HashSet<string> keyboardNames = new() { "anna" };
    /// <summary>The answer to the end screen's question.</summary>
    public bool likeTheStory = true;

    /// <summary>The name the autoplayer gives each friend with the default seed, so tests can look for it in later texts.</summary>
    public static readonly IReadOnlyDictionary<string, string> Names = new Dictionary<string, string>
    {
        ["wolf"] = "REX",
        ["anna"] = "MIA",
        ["elephant"] = "LULU",
        ["zebra"] = "ZIGGY",
    };

    /// <summary>The seed a player starts with unless told another; it gives the friends <see cref="Names"/>.</summary>
    public const int DefaultSeed = 26;

    /// <summary>The names a player with another seed picks from, per friend, the default first (short ones and the longest the naming screen takes).</summary>
    static readonly IReadOnlyDictionary<string, string[]> NamePool = new Dictionary<string, string[]>
    {
        ["wolf"] = new[] { "REX", "BUTTONS", "BARNABY", "MAXIMILIANUS", "OTTO", "PEPPER" },
        ["anna"] = new[] { "MIA", "JOSEPHINE", "ALEXANDRA", "ZOE", "CHRISTABELLA", "LINA" },
        ["elephant"] = new[] { "LULU", "PEANUT", "BARTHOLOMEW", "TUSKER", "ELEPHANTINA", "MOMO" },
    };

    /// <summary>The name given to a friend with the default seed (a friend not in <see cref="Names"/> is called PIP).</summary>
    public static string NameFor(string id) => Names.TryGetValue(id, out var name) ? name : "PIP";

    /// <summary>The name this player gives a friend: <see cref="NameFor"/> with the default seed, else one drawn from the seed.</summary>
    public string NameOf(string id)
    {
        if (seed == DefaultSeed || !NamePool.TryGetValue(id, out var pool)) return NameFor(id);
        // Drawn from the seed and the friend alone, so the names do not depend on what was played before.
        int h = seed;
        foreach (var c in id) h = unchecked(h * 31 + c);
        // The first of each pool is the default name; another seed gives another name.
        return pool[1 + new Random(h).Next(pool.Length - 1)];
    }

    /// <summary>What the player did, one line per decision.</summary>
    public readonly List<string> journal = new();
    /// <summary>Times the player taps "Try again" on a part of the story that cannot be opened before stopping.</summary>
    public int storyRetries = 2;
    /// <summary>True once a part of the story could not be opened after every try: the story cannot go on.</summary>
    public bool storyStuck { get; private set; }
    int _storyRetries;
    /// <summary>Seeds the player's free choices (a reply in a chat, taking a reward or not), so a run can be played again alike.</summary>
    public int seed = DefaultSeed;
    /// <summary>Lose every level once that can be lost (a wrong answer, a miss, a careless step), then win it on the retry.</summary>
    public bool loseOnce;
    readonly HashSet<string> _lost = new();
    AutoplayStrategy? _playing;
    /// <summary>Take every reward offered (true), decline every one (false), or decide each by the seeded choice (null).</summary>
    public bool? takeRewards;

    readonly Engine _engine;
    readonly AutoplayContext _context;
    readonly FlowScreens _screens;
    /// <summary>What is on screen, looked up in one walk of the scene per frame.</summary>
    internal readonly SceneLookups lookups = new(
        typeof(Nature.Flow.PauseMenu), typeof(Nature.Flow.StoryStepFailedView), typeof(ViewTaskManager),
        typeof(GiveNameSceneManager), typeof(ChaptersSceneManager), typeof(MapSceneManager), typeof(EndScreenManager),
        typeof(GameFlowBase), typeof(SceneManagerBase), typeof(NatureLevelSceneManager), typeof(NatureLevel), typeof(MiniGame));
    readonly List<(string level, int step)> _wrongPicks = new();
    readonly Dictionary<Type, AutoplayStrategy?> _strategyFor = new();
    readonly List<AutoplayStrategy> _strategies = new();
    readonly Dictionary<Type, ViewAutoplayStrategy?> _viewStrategyFor = new();
    Random? _random;

    public Autoplayer(Engine engine)
    {
        _engine = engine;
        _context = new AutoplayContext(this, engine.input);
        _screens = new FlowScreens(this, _context);
    }

    /// <summary>Plans a wrong answer at step <paramref name="step"/> (from 0; a question of a choices game) of a level, once.</summary>
    public Autoplayer PickWrong(string levelId, int step)
    {
        _wrongPicks.Add((levelId, step));
        return this;
    }

    public int wrongPicksLeft => _wrongPicks.Count;

    /// <summary>One of <paramref name="options"/> free choices, from 0, drawn from the seeded sequence.</summary>
    internal int Choose(int options) => (_random ??= new Random(seed)).Next(options);

    internal bool TakeWrongPick(string levelId, int step)
    {
        if (loseOnce && _playing is { canLose: true } && levelId.Length > 0 && !_lost.Contains(levelId)) return true;
        int planned = _wrongPicks.FindIndex(w => w.level == levelId && w.step == step);
        if (planned < 0) return false;
        _wrongPicks.RemoveAt(planned);
        return true;
    }

    /// <summary>
    /// True once the story is over: the flow has run through its last chapter, or it rests on the
    /// last chapter's final step, a scene that stays (the end screen), with nothing covering it
    /// and its rating question, if it has one, answered.
    /// </summary>
    public static bool StoryComplete()
    {
        var flow = Scenes.FindFirst<GameFlowOstrel>();
        if (flow == null || flow.GetChapters().Count == 0) return false;
        int chapters = flow.GetChapters().Count;
        if (flow.GetChapterIndex() >= chapters) return true;
        if (flow.GetChapterIndex() != chapters - 1 || flow.InTransition()) return false;
        var list = flow.GetActiveChapter()?.actionList;
        return list != null && list.count > 0 && list[list.count - 1] is LoadSceneTask last && last.isRunning
               && Scenes.FindFirst<SceneTaskManager>() != null
               && !(Scenes.FindFirst<EndScreenManager>() is { uiRate: { } rate } && EngineObject.Alive(rate) && rate.activeSelf);
    }

    /// <summary>Decides this frame's touch; <paramref name="delta"/> is the frame's real time.</summary>
    public void BeforeFrame(float delta)
    {
        lookups.Take(_engine);
        if (_context.BeginFrame(delta)) return;
        if (FullScreenAds.current is { } ad)
        {
            _context.Release();
            // A rewarded ad is watched until it has earned its reward.
            bool watched = ad.kind != FullScreenAdKind.Rewarded || ad.rewardGranted;
            if (ad.canClose && watched && _context.Waited(ad, 0, reactSeconds))
            {
                var b = ad.closeButton;
                _context.Tap(new Vector2(b.x + b.width / 2, b.y + b.height / 2), "close the ad");
            }
            return;
        }
        if (lookups.First<Nature.Flow.PauseMenu>() is { isOpen: true } paused)
        {
            // The player never pauses on purpose: a menu that came up is closed again, and said so.
            _context.Release();
            if (_context.Waited(paused, 0, reactSeconds) && AutoplayContext.Find(paused.sceneObject, "Resume") is { } resume)
                _context.Tap(AutoplayContext.Center(resume), "the pause menu was open: play on");
            return;
        }
        if (lookups.First<Nature.Flow.StoryStepFailedView>() is { } broken)
        {
            // A part of the story that cannot be opened: try again a few times as a person
            // would, then stop saying so instead of tapping for ever.
            _context.Release();
            if (storyStuck || !_context.Waited(broken, _storyRetries, reactSeconds * 2)) return;
            if (_storyRetries >= storyRetries || broken.tryAgain == null)
            {
                storyStuck = true;
                _context.Note("the story cannot go on: a part of it could not be opened");
                return;
            }
            _storyRetries++;
            _context.Tap(AutoplayContext.Center(broken.tryAgain.sceneObject), "try to open the story again");
            return;
        }
        // A view (a chat, a reward offer) opens over the scene it came up on, so it goes first.
        if (OpenView(lookups) is { } view && ViewStrategyFor(view) is { } answer)
        {
            answer.strategy.Play(answer.component, _context);
            return;
        }
        if (_screens.Play()) return;
        var manager = lookups.First<NatureLevelSceneManager>();
        _context.levelManager = manager;
        if (manager != null && FailureView(manager) is { } failure)
        {
            _context.Release();
            if (loseOnce && _lost.Add(_context.levelId)) _context.Note($"{_context.levelId}: lost once (on purpose)");
            if (manager.IsInputAllowed() && _context.Waited(failure, 0, reactSeconds))
            {
                var button = AutoplayContext.Find(failure.sceneObject, giveUp ? NatureLevelSceneManager.GIVE_UP : "Retry");
                if (button != null) _context.Tap(AutoplayContext.Center(button), giveUp ? "give up" : "try again");
            }
            return;
        }
        var flow = lookups.First<GameFlowBase>();
        bool open = manager != null && manager.IsInputAllowed() && (flow == null || !flow.InTransition());
        var game = open ? RunningGame(lookups) : null;
        if (game != null && StrategyFor(game) is { } strategy)
        {
            _playing = strategy;
            strategy.Play(game, _context);
            _playing = null;
            return;
        }
        _context.Release();
        for (int i = 0; i < _strategies.Count; i++) _strategies[i].Idle();
    }

    /// <summary>The overlay view that is the current step of the story, if one is up.</summary>
    static ViewTaskManager? OpenView(SceneLookups lookups)
    {
        var view = lookups.First<ViewTaskManager>();
        return view != null && view.isActiveAndEnabled ? view : null;
    }

    /// <summary>The strategy for the first component on the view's object that has one registered, made on first use.</summary>
    (ViewAutoplayStrategy strategy, Component component)? ViewStrategyFor(ViewTaskManager view)
    {
        var components = view.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            var type = components[i].GetType();
            if (!_viewStrategyFor.TryGetValue(type, out var strategy))
            {
                strategy = AutoplayStrategies.ForView(type) is { } kind ? (ViewAutoplayStrategy)Activator.CreateInstance(kind)! : null;
                _viewStrategyFor[type] = strategy;
            }
            if (strategy != null) return (strategy, components[i]);
        }
        return null;
    }

    static MiniGame? RunningGame(SceneLookups lookups)
    {
        var game = lookups.First<MiniGame>();
        return game != null && game.IsRunning() ? game : null;
    }

    /// <summary>The strategy for a game's type, made on first use and kept for the run; null when none is registered.</summary>
    AutoplayStrategy? StrategyFor(MiniGame game)
    {
        var type = game.GetType();
        if (_strategyFor.TryGetValue(type, out var known)) return known;
        AutoplayStrategy? strategy = null;
        if (AutoplayStrategies.For(type) is { } kind)
        {
            strategy = _strategies.Find(s => s.GetType() == kind);
            if (strategy == null)
            {
                strategy = (AutoplayStrategy)Activator.CreateInstance(kind)!;
                _strategies.Add(strategy);
            }
        }
        _strategyFor[type] = strategy;
        return strategy;
    }

    static AnimatedDisplayObject? FailureView(NatureLevelSceneManager m)
    {
        if (EngineObject.Alive(m.viewLevelFailed) && m.viewLevelFailed!.GetState() == AoState.Active) return m.viewLevelFailed;
        if (EngineObject.Alive(m.viewLevelFailedBottom) && m.viewLevelFailedBottom!.GetState() == AoState.Active) return m.viewLevelFailedBottom;
        return null;
    }
}
