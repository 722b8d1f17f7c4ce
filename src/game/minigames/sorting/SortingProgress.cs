using System.Globalization;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;
using Platform.UI;

/// <summary>
/// Shows how far the sorting is: a line of text ("1 of 3 rows sorted") and a bar. It looks at
/// the game every frame and writes only when the count changed. A line sorted during play and
/// the whole board sorted call their event lists (sounds, the cast's cheers, the last cut-scene).
/// </summary>
public class SortingProgress : Component
{
    public SortingMiniGame? game;
    public TextLabel? label;
    public Image? fill;
    /// <summary>{0} is the number of types lined up, {1} the number of types.</summary>
    public string format = "{0} of {1} rows sorted";
    public string doneText = "All sorted!";
    /// <summary>One more type is lined up, and not yet all.</summary>
    public EventList onRowSorted = new();
    /// <summary>Every type is lined up.</summary>
    public EventList onAllSorted = new();
    /// <summary>Played through the game when everything is sorted (a timeline with the cast).</summary>
    public SceneObject? sortedCutScene;

    int _shown = -1;

    protected override void OnUpdate()
    {
        // Until the game runs its count is not known yet.
        if (game == null || (_shown < 0 && !game.IsRunning())) return;
        int matches = game.GetMatches();
        if (matches == _shown) return;
        int types = Math.Max(1, game.GetTypeCount());
        // The first look only shows the count: what the scattering lined up is no success.
        if (_shown >= 0 && matches > _shown)
        {
            if (matches >= types)
            {
                onAllSorted.Invoke();
                game.RunCutScene(sortedCutScene, null);
            }
            else onRowSorted.Invoke();
        }
        _shown = matches;
        if (label != null) label.text = matches >= types ? doneText : string.Format(CultureInfo.InvariantCulture, format, matches, types);
        if (fill != null) fill.fillAmount = (float)matches / types;
    }
}
