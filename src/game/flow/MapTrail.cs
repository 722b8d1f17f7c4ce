using System.Globalization;
using Platform.Core;
using Platform.Paths;
using Platform.UI;

/// <summary>
/// Draws a chapter map's path as stepping stones: copies of <see cref="stone"/> every
/// <see cref="spacing"/> along the map's path, and a copy of <see cref="stop"/> at each stop of
/// the map, its caption numbering the stop from 1 (with a <see cref="finish"/>, the last location
/// shows that instead: where the chapter ends). The originals stay hidden as patterns.
/// </summary>
public class MapTrail : Component
{
    /// <summary>The pattern of one stepping stone (kept inactive).</summary>
    public SceneObject? stone;
    /// <summary>The pattern of one stop marker (kept inactive); its first text label shows the stop's number.</summary>
    public SceneObject? stop;
    /// <summary>The pattern of the chapter's end (kept inactive), put at the last location instead of a numbered stop; none numbers every location.</summary>
    public SceneObject? finish;
    /// <summary>Distance between stones, in the path's world units (screen pixels on a canvas).</summary>
    public float spacing = 34f;

    bool _laid;

    protected override void OnStart() => Lay();

    public void Lay()
    {
        if (_laid) return;
        _laid = true;
        var path = GetComponentInChildren<SplinePath>(true);
        if (path == null) return;
        if (stone != null)
        {
            stone.SetActive(false);
            int count = Math.Max(1, (int)(path.length / MathF.Max(1f, spacing)));
            for (int i = 0; i <= count; i++) Place(stone, path.Evaluate((float)i / count), null);
        }
        var map = GetComponent<MapManager>();
        if (stop != null && map != null)
        {
            stop.SetActive(false);
            finish?.SetActive(false);
            int stops = finish != null ? map.locations.Length - 1 : map.locations.Length;
            for (int i = 0; i < stops; i++)
                Place(stop, path.Evaluate(map.locations[i].path), (i + 1).ToString(CultureInfo.InvariantCulture));
            if (finish != null && map.locations.Length > 0) Place(finish, path.Evaluate(map.locations[^1].path), null);
        }
    }

    static void Place(SceneObject pattern, System.Numerics.Vector3 at, string? caption)
    {
        var copy = Instantiate(pattern, pattern.transform.parent);
        copy.name = pattern.name;
        copy.transform.position = at;
        if (caption != null && copy.GetComponentInChildren<TextLabel>(true) is { } label) label.text = caption;
        copy.SetActive(true);
    }
}
