
namespace Vorn.MiniGames;

using Platform.Core;
using Platform.UI;

/// <summary>Counts what the player picked up on a ride and shows it in a label ("3 of 5").</summary>
public class PickupCount : Component
{
    public TextLabel? label;
    /// <summary>How many there are to pick.</summary>
    public int total;

    int _count;

    public int GetCount() => _count;

    protected override void OnStart() => Show();

    public void Add()
    {
        _count++;
        Show();
    }

    void Show()
    {
        if (label != null) label.text = total > 0 ? $"{_count} of {total}" : _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
