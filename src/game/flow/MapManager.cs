using System.Collections;
using Platform.Core;
using Platform.Paths;
using Platform.Tweens;

/// <summary>
/// One chapter's map: a path through the chapter's stops and the player's marker (the object
/// named "PlayerMarker"), which walks from the previous stop to the one the story has reached.
/// </summary>
public class MapManager : Component
{
    public const string PLAYER_MARKER = "PlayerMarker";

    /// <summary>Seconds the marker takes from one stop to the next.</summary>
    public float travelDuration = 2f;
    /// <summary>The stops along the path, in order.</summary>
    public ProgressLocation[] locations = Array.Empty<ProgressLocation>();

    public SplinePath? _path;
    public int _progress = -1;

    public void Init(int level)
    {
        _path = GetComponentInChildren<SplinePath>(true);
        _progress = level;
    }

    public void ShowProgress(Action? done) => StartRoutine(ShowProgressRoutine(done));

    /// <summary>The path fractions the marker travels between for a stop: from the stop before it (or the start) to it; the whole path for a stop past the last.</summary>
    public (float from, float to) TravelFor(int stop)
    {
        float from = 0f, to = 1f;
        if (stop < locations.Length && stop >= 0)
        {
            to = locations[stop].path;
            if (stop >= 1) from = locations[stop - 1].path;
        }
        return (from, to);
    }

    /// <summary>Moves the marker along the path to the stop, waits as long as the move takes, then calls back.</summary>
    public IEnumerator ShowProgressRoutine(Action? done)
    {
        var (from, to) = TravelFor(_progress);
        var marker = SceneObject.Find(PLAYER_MARKER);
        if (marker != null && _path != null)
            marker.transform.TweenPath(_path, from, to, travelDuration).SetEase(Ease.Linear);
        yield return Wait.Seconds(travelDuration);
        done?.Invoke();
    }

    public void ShowLast() { }
}
