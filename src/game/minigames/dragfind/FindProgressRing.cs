namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>
/// A ring on the search game's lens that fills while the lens rests on the hidden item, so the
/// player sees the find coming and knows to hold still. It empties when the lens leaves it.
/// </summary>
public class FindProgressRing : Component
{
    public DragFind? game;
    public Image? ring;

    protected override void OnUpdate()
    {
        if (game == null || ring == null) return;
        float required = Math.Max(0.0001f, game.requiredDuration);
        ring.fillAmount = game.IsSearching() && game.IsOnItem() ? Math.Clamp(1f - game.debugFindCountdown / required, 0f, 1f) : game.IsSearching() ? 0f : ring.fillAmount;
    }
}
