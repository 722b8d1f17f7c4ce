
namespace Nature.Demo;

using Platform.Core;
using Platform.UI;

/// <summary>Runs an image's fill from empty to full over and over, optionally showing the percentage.</summary>
public class FillCycler : Component
{
    public float period = 4f;
    /// <summary>Where the cycle starts, as a fraction of the period.</summary>
    public float phase;
    public TextLabel? percentLabel;

    Image? _image;
    int _shownPercent = -1;
    static readonly string[] Percents = BuildPercents();

    protected override void OnCreate() => _image = GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (_image == null || period <= 0) return;
        float t = (Clock.time / period + phase) % 1f;
        // Ease so the fill lingers a moment when full.
        _image.fillAmount = MathF.Min(1f, t * 1.15f);
        if (percentLabel == null) return;
        int p = (int)MathF.Round(_image.fillAmount * 100f);
        if (p == _shownPercent) return;
        _shownPercent = p;
        percentLabel.text = Percents[p];
    }

    static string[] BuildPercents()
    {
        var s = new string[101];
        for (int i = 0; i <= 100; i++) s[i] = i + "%";
        return s;
    }
}
