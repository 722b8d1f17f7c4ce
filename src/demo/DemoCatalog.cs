namespace Nature.Demo;

/// <summary>
/// The demos the launcher knows (<c>nature --demo NAME</c>). Each is a scene of the demo content
/// (content-demo/game.yaml) of the same name, with a step script in its resources/Scripts/.
/// </summary>
public static class DemoCatalog
{
    public sealed record Entry(string name, string shows);

    public static readonly IReadOnlyList<Entry> all = new Entry[]
    {
        new("demo", "the loop at work: lit shapes, a light and text on the screen"),
        new("anim-demo", "a tween, a path, a looping timeline with markers and an action list"),
        new("ui-demo", "every kind of UI element once"),
        new("ui-demo-pressed", "the UI demo with a finger held on the Play button"),
        new("gallery", "every show/hide animation handler in three views, with tabs"),
        new("cast", "the story's cast side by side"),
        new("world-demo", "shapes, materials, lights and shadows, physics, sound and painting"),
        new("flow-demo", "the test story played by a pretend finger: lost, retried, won, given up"),
    };

    public static Entry? Find(string name)
    {
        foreach (var e in all) if (e.name == name) return e;
        return null;
    }

    public static IEnumerable<string> names => all.Select(e => e.name);
}
