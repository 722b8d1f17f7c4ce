using System.Globalization;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>
/// Shows the tap game's points on a label, "points / target" in the reach-a-score mode and the
/// points alone otherwise. The text is rebuilt only when the points change.
/// </summary>
public class PerfectTapScore : Component
{
    public PerfectTap? game;
    public TextLabel? label;
    /// <summary>Put before the numbers.</summary>
    public string prefix = "";

    int _shown = -1;

    protected override void OnUpdate()
    {
        if (game == null || label == null) return;
        int score = game.GetScore();
        if (score == _shown) return;
        _shown = score;
        // Against a target the count stops at the target: the last catch may earn more points
        // than were missing, and "9 / 7" reads as a mistake.
        bool reach = game.playMode == PerfectTap.PlayMode.ReachScore;
        var points = (reach ? Math.Min(score, game.targetScore) : score).ToString(CultureInfo.InvariantCulture);
        label.text = reach
            ? prefix + points + " / " + game.targetScore.ToString(CultureInfo.InvariantCulture)
            : prefix + points;
    }
}
