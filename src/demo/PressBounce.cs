using System.Numerics;

namespace Nature.Demo;

using Platform.Core;
using Platform.Haptics;
using Platform.UI;

/// <summary>
/// Makes a button feel soft: it sinks a little while pressed, buzzes lightly when pressed and
/// gives a selection haptic and counts on a click.
/// </summary>
public class PressBounce : Component
{
    public float pressedScale = 0.93f;
    public float speed = 18f;
    public TextLabel? counter;
    public string counterFormat = "Tapped {0} times";

    Button? _button;
    bool _wasPressed;
    int _taps;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(OnClick);
    }

    protected override void OnUpdate()
    {
        if (_button == null) return;
        bool pressed = _button.IsPressed();
        if (pressed && !_wasPressed) Haptics.Play(HapticPattern.LightImpact);
        _wasPressed = pressed;
        float target = pressed ? pressedScale : 1f;
        float s = transform.localScale.X;
        s += (target - s) * MathF.Min(1f, Clock.unscaledDeltaTime * speed);
        transform.localScale = new Vector3(s, s, 1f);
    }

    void OnClick()
    {
        _taps++;
        Haptics.Play(HapticPattern.Selection, fallBackToVibration: true);
        if (counter != null) counter.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, counterFormat, _taps);
    }
}
