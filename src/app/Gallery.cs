using System.Globalization;
using System.Net;
using System.Text;
using Nature.TestSupport;
using Raylib_cs;
using Vorn.MiniGames;
using Vorn.UI;

namespace Nature.App;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Scenes;
using Platform.Services;

/// <summary>
/// <c>nature --gallery OUT</c>: the autoplayer plays the whole story in the window, losing every
/// level once that can be lost, and a picture is kept of every screen and game state worth
/// seeing (the chapter titles, the naming, each map mid-walk, each level's opening, its middle,
/// its loss and its win, the chats, the reward offers, the end). Every frame advances exactly
/// 1/60 s and only the frames kept are drawn, so the pictures are the same on every run.
/// Writes OUT/NN-name.png and OUT/index.html; fails (exit 1) when a picture is blank.
/// </summary>
public static class Gallery
{
    /// <summary>Game seconds after which the walk gives up on reaching the end.</summary>
    const double MaxGameSeconds = 3600;
    /// <summary>Times a picture that came out of one colour is taken again, a third of a second apart, before it counts as blank.</summary>
    const int RetriesOfBlank = 6;

    public static int Run(Engine engine, DesktopHost host, LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var folder = Path.GetFullPath(options.gallery!);
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.EnumerateFiles(folder, "*.png")) File.Delete(old);
        // A player who thinks a little longer than the quickest, so every question is up a while before it is answered.
        var player = new Autoplayer(engine) { seed = options.seed ?? Autoplayer.DefaultSeed, loseOnce = true, takeRewards = true, thinkSeconds = 1.4f };
        // The chance in the games follows a seed too, so every run shows the same pictures.
        GameRandom.Seed(options.seed ?? Autoplayer.DefaultSeed);
        var watch = new GalleryWatch();
        var shots = new List<(string file, string caption)>();
        var blank = new List<string>();
        const float delta = HeadlessHost.DefaultDelta;
        int frame = 0;
        int afterEnd = -1;
        (string name, string caption)? due = null;
        // A moment caught under a cover (a fade between two stages, say) is taken again a little later.
        (string name, string caption)? again = null;
        int againAt = 0, tries = 0;
        while (frame < MaxGameSeconds / delta && !host.shouldStop)
        {
            player.BeforeFrame(delta);
            if (due is { } shot)
            {
                host.RunFrame();
                var file = $"{shots.Count + 1:000}-{shot.name}.png";
                var path = Path.Combine(folder, file);
                host.SaveScreenshot(path);
                if (!IsBlank(path)) { shots.Add((file, shot.caption)); tries = 0; }
                else if (++tries <= RetriesOfBlank) { File.Delete(path); again = shot; againAt = frame + 20; }
                else { shots.Add((file, shot.caption)); blank.Add(file); tries = 0; }
                due = null;
            }
            else engine.Frame(delta);
            frame++;
            if (player.storyStuck) break;
            due = watch.Observe(delta);
            if (due == null && again != null && frame >= againAt) { due = again; again = null; }
            // The end: the rating is answered, the thanks are up; one last picture of them.
            if (afterEnd < 0 && Autoplayer.StoryComplete()) afterEnd = frame;
            if (afterEnd >= 0 && frame - afterEnd == 60) due = ("end-thanks", "The end: thank you for playing");
            if (afterEnd >= 0 && frame - afterEnd > 61) break;
        }
        File.WriteAllText(Path.Combine(folder, "index.html"), Index(shots, frame * (double)delta));
        stdout.WriteLine($"gallery: {shots.Count} pictures in {folder} (index.html), {frame * delta:0.0} s of game time");
        if (player.storyStuck || afterEnd < 0)
        {
            stderr.WriteLine("nature: the gallery did not get to the end of the story (see the log)");
            return ExitCodes.Failure;
        }
        if (blank.Count > 0)
        {
            stderr.WriteLine($"nature: blank pictures in the gallery: {string.Join(", ", blank)}");
            return ExitCodes.Failure;
        }
        return ExitCodes.Ok;
    }

    /// <summary>A picture of one colour all over (nothing was drawn on it).</summary>
    static bool IsBlank(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0 || image.Height == 0) return true;
            var first = Raylib.GetImageColor(image, 0, 0);
            // A coarse grid is enough: any drawing differs somewhere on it.
            for (int y = 0; y < image.Height; y += 7)
                for (int x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != first.R || c.G != first.G || c.B != first.B) return false;
                }
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static string Index(List<(string file, string caption)> shots, double seconds)
    {
        var b = new StringBuilder();
        b.Append("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Nature Story: gallery</title>\n");
        b.Append("<style>body{font-family:sans-serif;background:#f4efe6;color:#4a3f66;margin:24px}")
         .Append("main{display:flex;flex-wrap:wrap;gap:16px}figure{margin:0;width:216px}")
         .Append("img{width:216px;height:384px;border-radius:12px;box-shadow:0 2px 6px #0003}")
         .Append("figcaption{font-size:13px;margin-top:6px}</style></head><body>\n");
        b.Append("<h1>Nature Story: the story, picture by picture</h1>\n");
        b.Append(CultureInfo.InvariantCulture, $"<p>{shots.Count} pictures from one autoplayed run of the whole story ({seconds / 60:0.0} minutes of game time, every level lost once where it can be lost).</p>\n<main>\n");
        foreach (var (file, caption) in shots)
        {
            var text = WebUtility.HtmlEncode(caption);
            b.Append(CultureInfo.InvariantCulture, $"<figure><a href=\"{file}\"><img src=\"{file}\" alt=\"{text}\"></a><figcaption>{text}</figcaption></figure>\n");
        }
        b.Append("</main></body></html>\n");
        return b.ToString();
    }
}

/// <summary>
/// Looks at the screen after every frame and says when a picture is worth taking, once per
/// moment: the start, each chapter title, each naming, each map mid-walk, each level's opening,
/// middle, loss and win, each chat (asked and answered), each reward offer, the end's question.
/// </summary>
sealed class GalleryWatch
{
    readonly HashSet<string> _taken = new();
    object? _subject;
    float _since;
    int _frames;
    bool _wasRunning;
    /// <summary>Seconds the moment being waited for has been on screen.</summary>
    float _endedFor;

    int _chapter;

    /// <summary>The chapter (from 1) when the thing on screen first came up: a map that ends a chapter stays up while the next one begins.</summary>
    int Chapter => _chapter;

    (string, string)? Once(string name, string caption) => _taken.Add(name) ? (name, caption) : null;

    /// <summary>Counts how long the same thing has been on screen.</summary>
    float For(object subject, float delta)
    {
        if (!ReferenceEquals(subject, _subject))
        {
            _subject = subject;
            _chapter = (Scenes.FindFirst<NatureGameFlow>()?.GetChapterIndex() ?? 0) + 1;
            _since = 0;
            _wasRunning = false;
            _endedFor = 0;
        }
        else _since += delta;
        return _since;
    }

    /// <summary>The title on a game's card, with the friends' names in it, if it has one.</summary>
    static string? Title(SceneObject game)
    {
        foreach (var label in game.GetComponentsInChildren<Platform.UI.TextLabel>(true))
            if (label.sceneObject.name == "Title" && label.text.Length > 0) return label.text;
        return null;
    }

    public (string name, string caption)? Observe(float delta)
    {
        _frames++;
        if (_frames == 30) return Once("start", "Starting up");
        if (FullScreenAds.current != null) return null;
        if (Scenes.FindFirst<ChatView>() is { isActiveAndEnabled: true } chat)
        {
            For(chat, delta);
            var id = chat.GetViewVariable();
            var prompt = chat.rootTapToContinue;
            if (prompt != null && prompt.sceneObject.activeInHierarchy) return Once($"chat-{id}-answered", $"Chapter {Chapter}: a chat, answered");
            var replies = chat.GetComponentInChildren<ChatThread>()?.rowReply;
            if (replies != null && replies.sceneObject.activeInHierarchy && _since > 1.2f) return Once($"chat-{id}", $"Chapter {Chapter}: a chat between the levels");
            return null;
        }
        if (Scenes.FindFirst<RewardHandler>() is { isActiveAndEnabled: true } reward)
        {
            if (For(reward, delta) > 1.0f) return Once($"reward-{reward.GetComponent<ViewTaskManager>()?.GetViewVariable()}", $"Chapter {Chapter}: a reward offer");
            return null;
        }
        if (Scenes.FindFirst<ChaptersSceneManager>() is { } title)
        {
            For(title, delta);
            // Caught as the start button has popped in, before the player presses it.
            if (title.rootStart is { activeInHierarchy: true } && (_endedFor += delta) > 0.3f) return Once($"chapter{Chapter}-title", $"Chapter {Chapter}: its title");
            return null;
        }
        if (Scenes.FindFirst<GiveNameSceneManager>() is { } naming)
        {
            For(naming, delta);
            var who = naming._namedId switch { "wolf" => "the puppy", "anna" => "the girl", "elephant" => "the elephant", _ => "a friend" };
            if ((naming._currentEntry ?? "").Length == 2) return Once($"name-{naming._namedId}", $"Naming {who}");
            return null;
        }
        if (Scenes.FindFirst<MapSceneManager>() is { } map)
        {
            if (For(map, delta) <= 1.1f) return null;
            int stop = map.GetSceneParameterAsInt(0);
            var stops = map.maps != null && Chapter - 1 < map.maps.childCount ? map.maps.GetChild(Chapter - 1).sceneObject.GetComponent<MapManager>()?.locations.Length ?? 0 : 0;
            var where = stop == stops - 1 ? "the end of the chapter" : $"stop {stop + 1}";
            return Once($"chapter{Chapter}-map-{map.GetSceneParameter()}", $"Chapter {Chapter}: the map, walking to {where}");
        }
        if (Scenes.FindFirst<EndScreenManager>() is { } end)
        {
            For(end, delta);
            if (end.uiRate is { } rate && rate.GetState() == AoState.Active && _since > 1f) return Once("end", "The end of the story");
            return null;
        }
        if (Scenes.FindFirst<NatureLevel>() is { } level && level.GetMiniGame() is { } game)
        {
            var id = level.GetTaskId();
            For(level, delta);
            var card = Title(game.sceneObject) ?? id;
            var manager = Scenes.FindFirst<NatureLevelSceneManager>();
            bool failed = manager != null && ((manager.viewLevelFailed?.GetState() ?? AoState.Inactive) == AoState.Active
                                              || (manager.viewLevelFailedBottom?.GetState() ?? AoState.Inactive) == AoState.Active);
            if (failed) return Once($"{id}-lost", $"{card}: lost, try again?");
            // Won: the game's last picture (its celebration, while it waits before it ends),
            // before the cover comes up for the next step.
            if (game.GetLastResult() is { succeeded: true })
            {
                // With the level's celebration: once its "Well done!" card has popped up.
                if (Scenes.FindFirst<Nature.Flow.Celebration>() is { card: { } cheer })
                {
                    if (cheer.GetState() != AoState.Active) return null;
                    _endedFor += delta;
                    return _endedFor >= 0.3f ? Once($"{id}-won", $"{card}: won") : null;
                }
                _endedFor += delta;
                return _endedFor >= Math.Min(0.4f, game.delayBeforeEnd * 0.5f) ? Once($"{id}-won", $"{card}: won") : null;
            }
            bool running = game.IsRunning();
            if (running)
            {
                if (!_wasRunning) _since = 0;
                _wasRunning = true;
                if (_since > 1.5f && _taken.Add($"{id}-open")) return ($"{id}-open", $"{card}: how it begins");
                if (_since > 5f) return Once($"{id}-play", $"{card}: being played");
                return null;
            }
        }
        return null;
    }
}
