using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// Makes the shooter's crosshair speak: its marks light up while it is over a target, it grows
/// a little while the finger holds it, and a shot let go over nothing says so ("Missed!"). The
/// shooter's event lists call it: onEnterTarget → <see cref="Hot"/>, onExitTarget → <see cref="Cold"/>,
/// onPress → <see cref="Pressed"/>, onRelease → <see cref="Released"/>.
/// </summary>
public class AimMarker : Component
{
    /// <summary>The marks that change colour.</summary>
    public Image[] marks = Array.Empty<Image>();
    public Color coldColor = Color.white;
    public Color hotColor = new(1f, 0.69f, 0.13f);
    public float pressedScale = 1.15f;
    /// <summary>Shown when a shot is let go over nothing.</summary>
    public Callout? missCallout;
    /// <summary>Played through the game when a shot is let go over a target.</summary>
    public AudioClip? shotClip;

    bool _hot;

    public bool isHot => _hot;

    protected override void OnStart() => Paint();

    public void Hot()
    {
        _hot = true;
        Paint();
    }

    public void Cold()
    {
        _hot = false;
        Paint();
    }

    public void Pressed() => transform.localScale = new Vector3(pressedScale);

    /// <summary>The finger is lifted: over a target the shot goes off (it is already counted), over nothing it is a miss.</summary>
    public void Released()
    {
        transform.localScale = Vector3.One;
        if (_hot)
        {
            if (shotClip != null) GetComponentInParent<MiniGame>()?.PlaySound(shotClip);
        }
        else missCallout?.Show();
    }

    void Paint()
    {
        var c = _hot ? hotColor : coldColor;
        for (int i = 0; i < marks.Length; i++)
            if (marks[i] != null) marks[i].color = c;
    }
}
