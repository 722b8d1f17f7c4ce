using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.PerfectPress;

using Platform.Actions;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Timeline;
using Platform.UI;

/// <summary>
/// A timing game built in code: a container with a camera, the game's object with a canvas and
/// a 100 x 100 touch area in the middle of the screen, and timelines whose state markers reach
/// the game. <see cref="Run"/> makes the playing copy and starts it.
/// </summary>
public sealed class TimingBed<T> : IDisposable where T : MiniGame, new()
{
    public const float X = 270, Y = 480;

    public readonly HeadlessHost host;
    public readonly KeepingContainer container;
    public readonly T template;
    public readonly Image area;
    public T game = null!;

    /// <summary><paramref name="withContent"/>: the game's content folder is there (for templates such as the game's button).</summary>
    public TimingBed(bool withContent = false)
    {
        host = withContent ? new HeadlessHost() : new HeadlessHost(contentRoot: Path.GetTempPath());
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        container = new SceneObject("Container").AddComponent<KeepingContainer>();
        container.stockCamera = new SceneObject("Camera").AddComponent<Camera>();
        var root = new SceneObject("Game");
        root.SetActive(false);
        template = root.AddComponent<T>();
        var canvas = RectTransform.CreateObject("Canvas", root.transform);
        canvas.sceneObject.AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<UIRaycaster>();
        var pad = RectTransform.CreateObject("Area", canvas);
        pad.sizeDelta = new Vector2(100, 100);
        area = pad.sceneObject.AddComponent<Image>();
    }

    /// <summary>A cut-scene under the game: a timeline of this length whose state markers (time, state) reach the game.</summary>
    public SceneObject Timeline(string name, float duration, TimelineWrapMode wrap = TimelineWrapMode.None, params (float time, int state)[] states)
    {
        var asset = new TimelineAsset { duration = duration, wrapMode = wrap };
        var track = new MarkerTrack { name = "States" };
        foreach (var (time, state) in states) track.markers.Add(new MiniGameStateMarker { time = time, intState = state });
        asset.tracks.Add(track);
        asset.Prepare();
        var o = new SceneObject(name);
        o.transform.SetParent(template.transform, false);
        var player = o.AddComponent<TimelinePlayer>();
        player.asset = asset;
        player.SetBinding("States", template.sceneObject);
        return o;
    }

    /// <summary>The playing copy's object of that name.</summary>
    public SceneObject Copy(string name) => game.transform.Find(name)!.sceneObject;

    public T Run(int progress = 0)
    {
        game = (T)container.PreloadMiniGame(template, progress)!;
        container.Start();
        host.Step();
        return game;
    }

    public MiniGameResult? result => container.results.Count > 0 ? container.results[^1] : null;

    public void Press(float x = X, float y = Y)
    {
        host.PointerDown(x, y);
        host.Step();
    }

    public void Release()
    {
        host.PointerUp(X, Y);
        host.Step();
    }

    /// <summary>Touches the area for one frame; the finger lifts in the next frame.</summary>
    public void Tap()
    {
        host.PointerDown(X, Y);
        host.Step();
        host.PointerUp(X, Y);
    }

    public void Dispose() => host.Dispose();
}
