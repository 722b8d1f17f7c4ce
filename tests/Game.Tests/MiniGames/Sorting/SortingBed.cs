using System.Numerics;
using Game.Tests.MiniGames.Choices;
using Vorn.MiniGames;

namespace Game.Tests.MiniGames.Sorting;

using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;

/// <summary>Notes the messages a sorting item hears, as "name:message".</summary>
public class HeardMessages : Component
{
    public List<string>? journal;

    public void OnGrab() => journal?.Add(name + ":grab");
    public void OnRelease() => journal?.Add(name + ":release");
    public void OnRowComplete() => journal?.Add(name + ":row");
    public void OnAllComplete() => journal?.Add(name + ":all");
}

/// <summary>
/// A sorting game built in code: a camera ten units in front of a grid of slots one unit apart
/// (line 0 at the top), and item types A, B, C from small templates with a sphere collider.
/// Tests place the items where they want them before the game starts.
/// </summary>
public sealed class SortingBed : IDisposable
{
    public readonly HeadlessHost host;
    public readonly KeepingContainer container;
    public readonly SortingMiniGame template;
    public SortingMiniGame game = null!;
    public readonly List<string> heard = new();
    readonly string _root = Path.Combine(Path.GetTempPath(), "sorting-bed-" + Guid.NewGuid().ToString("N"));
    Camera _cam = null!;

    public SortingBed(int lines = 3, int perLine = 4, int types = 3, int perType = 3)
    {
        foreach (var t in new[] { "A", "B", "C", "D" })
            Write($"resources/Items/{t}.yaml", $"object:\n  name: {t}\n  components:\n    - {{type: SphereCollider, radius: 0.3}}\n    - type: SimpleSortItem\n");
        host = new HeadlessHost(contentRoot: _root);
        container = new SceneObject("Container").AddComponent<KeepingContainer>();
        container.stockCamera = new SceneObject("Stock camera").AddComponent<Camera>();
        var root = new SceneObject("Sorting");
        root.SetActive(false);
        template = root.AddComponent<SortingMiniGame>();
        template.releaseMode = MiniGame.ReleaseMode.Manual;
        var cam = new SceneObject("Camera");
        cam.transform.SetParent(root.transform, false);
        cam.transform.localPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var slots = new SceneObject("Slots");
        slots.transform.SetParent(root.transform, false);
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < perLine; j++)
            {
                var s = new SceneObject($"Slot {i}.{j}");
                s.transform.SetParent(slots.transform, false);
                s.transform.localPosition = SlotPoint(i, j, perLine);
            }
        template.slots = slots.transform;
        template.itemPerLine = lines;
        template.itemsPerType = perType;
        template.prefabsTypes = new[] { "A", "B", "C", "D" }.Take(types).Select(t => host.engine.resources.LoadTemplate("Items/" + t)!).ToArray();
        template.grabLift = -0.5f;
        template.seed = 7;
    }

    public static Vector3 SlotPoint(int line, int index, int perLine = 4) => new(index - (perLine - 1) / 2f, 1 - line, 0);

    void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Prepares the game (the items are scattered by the seed) without starting it.</summary>
    public SortingMiniGame Prepare()
    {
        game = (SortingMiniGame)container.PreloadMiniGame(template, 0)!;
        foreach (var item in game.GetItems()) item.sceneObject.AddComponent<HeardMessages>().journal = heard;
        _cam = game.GetComponentInChildren<Camera>(includeInactive: true)!;
        return game;
    }

    /// <summary>Puts the items on slots given as "line.index" per item, in creation order (A_0, A_1, ..., B_0, ...).</summary>
    public void Place(params string[] at)
    {
        var items = game.GetItems();
        for (int k = 0; k < at.Length; k++)
        {
            var parts = at[k].Split('.');
            items[k].position = game.slots!.GetChild(int.Parse(parts[0]) * SlotsPerLine + int.Parse(parts[1])).position;
        }
    }

    int SlotsPerLine => game.slots!.childCount / game.itemPerLine;

    public void Start()
    {
        container.Start();
        host.Step();
        heard.Clear();
    }

    public Transform Item(string name) => game.GetItems().First(i => i.sceneObject.name == name);

    public Vector2 Screen(Vector3 world)
    {
        var p = _cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Drags an item by its middle to a world point, over a few frames.</summary>
    public void Drag(string item, Vector3 to)
    {
        var from = Screen(Item(item).position);
        var goal = Screen(to);
        host.PointerMove(from.X, from.Y);
        host.PointerDown(from.X, from.Y);
        host.Step();
        for (int f = 1; f <= 4; f++)
        {
            var p = Vector2.Lerp(from, goal, f / 4f);
            host.PointerMove(p.X, p.Y);
            host.Step();
        }
        host.PointerUp(goal.X, goal.Y);
        host.Step();
    }

    public void DragToSlot(string item, int line, int index) => Drag(item, SlotPoint(line, index, SlotsPerLine));

    public string[] Heard(string message) => heard.Where(h => h.EndsWith(":" + message)).Select(h => h[..h.IndexOf(':')]).ToArray();

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
