using System.Globalization;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>
/// Shows how many items of the drag-and-drop game are in place: a line of text ("1 of 3 back
/// home") and a bar, written only when the count changed.
/// </summary>
public class DragDropProgress : Component
{
    public DragDropMG? game;
    public TextLabel? label;
    public Image? fill;
    /// <summary>{0} is the number of items placed, {1} the number of items.</summary>
    public string format = "{0} of {1} in place";
    public string doneText = "All done!";

    int _shown = -1;

    protected override void OnUpdate()
    {
        if (game == null) return;
        int placed = game.GetMatches();
        if (placed == _shown) return;
        _shown = placed;
        int count = Math.Max(1, game.items.Length);
        if (label != null) label.text = placed >= count ? doneText : string.Format(CultureInfo.InvariantCulture, format, placed, count);
        if (fill != null) fill.fillAmount = (float)placed / count;
    }
}
