using System.Globalization;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>
/// Shows the shooter's hits: a line of text ("1 of 3 flowers watered") and a bar, written only
/// when the count changed.
/// </summary>
public class ShooterProgress : Component
{
    public ShooterMG? game;
    public TextLabel? label;
    public Image? fill;
    /// <summary>{0} is the number of hits, {1} the number of targets.</summary>
    public string format = "{0} of {1} hit";
    public string doneText = "All done!";

    int _shown = -1;

    protected override void OnUpdate()
    {
        if (game == null) return;
        int hits = game.GetScore();
        if (hits == _shown) return;
        _shown = hits;
        int count = Math.Max(1, game.targets.Length);
        if (label != null) label.text = hits >= count ? doneText : string.Format(CultureInfo.InvariantCulture, format, hits, count);
        if (fill != null) fill.fillAmount = Math.Min(1f, (float)hits / count);
    }
}
