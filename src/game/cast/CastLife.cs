using System.Numerics;

namespace Nature.Cast;

using Platform.Core;
using Platform.Timeline;

/// <summary>
/// The little life of a character built from shapes: the body bobs and breathes, the eyes blink,
/// a tail wags, and on cue the character hops for joy or droops and shakes its head. It moves
/// only the parts it is given, so timelines can walk the character around by its top object.
/// Cues come from event lists (<see cref="Cheer"/>, <see cref="Droop"/>, <see cref="Hop"/>) or
/// from <see cref="CastCueMarker"/>s on a timeline bound to the character.
/// </summary>
public class CastLife : Component, INotificationReceiver
{
    /// <summary>The part that bobs, breathes and hops.</summary>
    public Transform? body;
    public float bobHeight = 0.03f;
    /// <summary>Bobs per second.</summary>
    public float bobSpeed = 0.8f;
    /// <summary>How much the body swells with each breath (a fraction of its size).</summary>
    public float breathe = 0.025f;
    /// <summary>Where in its bob this character starts (0..1), so a cast does not move in step.</summary>
    public float phase;
    public Transform[] eyes = Array.Empty<Transform>();
    public float blinkInterval = 3.2f;
    public Transform? tail;
    /// <summary>Degrees either side the tail swings.</summary>
    public float tailWag = 20f;
    public float tailSpeed = 2.5f;
    /// <summary>The part that shakes when the character droops (the head).</summary>
    public Transform? head;
    public float hopHeight = 0.3f;

    Vector3 _bodyHome, _bodyScale, _tailHome, _headHome;
    Vector3[] _eyeScale = Array.Empty<Vector3>();
    float _clock, _blinkAt, _hopTime = -1f, _hopLength, _droopTime = -1f;
    int _hops;
    bool _ready;

    const float HopDuration = 0.38f, DroopDuration = 0.9f, BlinkDuration = 0.14f;

    protected override void OnStart() => Capture();

    void Capture()
    {
        if (_ready) return;
        _ready = true;
        if (body != null) { _bodyHome = body.localPosition; _bodyScale = body.localScale; }
        if (tail != null) _tailHome = tail.localEulerAngles;
        if (head != null) _headHome = head.localEulerAngles;
        _eyeScale = new Vector3[eyes.Length];
        for (int i = 0; i < eyes.Length; i++) _eyeScale[i] = eyes[i] != null ? eyes[i].localScale : Vector3.One;
        _clock = phase / MathF.Max(0.01f, bobSpeed);
        _blinkAt = blinkInterval * (0.4f + phase);
    }

    /// <summary>Two happy hops.</summary>
    public void Cheer() => StartHops(2);

    public void Hop() => StartHops(1);

    /// <summary>Sinks a little and shakes the head.</summary>
    public void Droop()
    {
        Capture();
        _droopTime = 0f;
    }

    void StartHops(int count)
    {
        Capture();
        _hops = count;
        _hopLength = HopDuration * count;
        _hopTime = 0f;
    }

    public void OnNotify(TimelinePlayer origin, INotification notification, object? context)
    {
        if (notification is not CastCueMarker cue) return;
        switch (cue.cue)
        {
            case CastCueMarker.Cue.Cheer: Cheer(); break;
            case CastCueMarker.Cue.Hop: Hop(); break;
            case CastCueMarker.Cue.Droop: Droop(); break;
        }
    }

    protected override void OnUpdate()
    {
        Capture();
        float dt = Clock.deltaTime;
        _clock += dt;
        float wave = MathF.Sin(_clock * bobSpeed * MathF.Tau);

        float lift = 0f, sink = 0f, sway = 0f;
        if (_hopTime >= 0f)
        {
            _hopTime += dt;
            if (_hopTime >= _hopLength) _hopTime = -1f;
            else
            {
                float t = _hopTime % HopDuration / HopDuration;
                lift = MathF.Sin(t * MathF.PI) * hopHeight;
            }
        }
        if (_droopTime >= 0f)
        {
            _droopTime += dt;
            if (_droopTime >= DroopDuration) _droopTime = -1f;
            else
            {
                float t = _droopTime / DroopDuration;
                float envelope = MathF.Sin(t * MathF.PI);
                sink = envelope * 0.08f;
                sway = MathF.Sin(t * MathF.Tau * 3f) * 18f * envelope;
            }
        }

        if (body != null)
        {
            body.localPosition = _bodyHome + new Vector3(0, wave * bobHeight + lift - sink, 0);
            float swell = 1f + (wave * 0.5f + 0.5f) * breathe;
            body.localScale = new Vector3(_bodyScale.X * swell, _bodyScale.Y * (2f - swell), _bodyScale.Z * swell);
        }
        if (head != null) head.localEulerAngles = _headHome + new Vector3(0, sway, 0);
        if (tail != null)
        {
            float wag = MathF.Sin(_clock * tailSpeed * MathF.Tau) * tailWag * (lift > 0 ? 2f : 1f);
            tail.localEulerAngles = _tailHome + new Vector3(0, wag, 0);
        }

        if (eyes.Length > 0)
        {
            _blinkAt -= dt;
            float squeeze = 1f;
            if (_blinkAt <= 0f)
            {
                float t = -_blinkAt / BlinkDuration;
                if (t >= 1f) _blinkAt = blinkInterval;
                else squeeze = 0.15f + 0.85f * MathF.Abs(1f - 2f * t);
            }
            for (int i = 0; i < eyes.Length; i++)
                if (eyes[i] != null) eyes[i].localScale = new Vector3(_eyeScale[i].X, _eyeScale[i].Y * squeeze, _eyeScale[i].Z);
        }
    }
}
