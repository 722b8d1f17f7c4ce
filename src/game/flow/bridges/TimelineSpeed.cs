using System.Collections;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Timeline;

/// <summary>
/// Lets event lists speed a playing timeline up and slow it down: <see cref="Increment"/> by
/// one step up to <see cref="maxSpeed"/>, <see cref="Decrement"/> by one step down to a stand
/// still, and <see cref="DecrementUntilIncrement"/> slowing it step by step until it stands or
/// the next speed-up. A timeline that is not playing keeps its speed; only the value here changes.
/// </summary>
public class TimelineSpeed : Component
{
    public TimelinePlayer? timeline;
    /// <summary>The speed set on start.</summary>
    public float startSpeed = 1f;
    /// <summary>The most that <see cref="Increment"/> goes to.</summary>
    public float maxSpeed = 2f;
    /// <summary>One step of <see cref="Increment"/> and <see cref="Decrement"/>.</summary>
    public float increment = 0.5f;

    protected float _speed;
    protected bool _decrementUntilInc;
    Routine? _decrementing;

    /// <summary>The speed last set.</summary>
    public float speed => _speed;

    protected override void OnStart()
    {
        _speed = startSpeed;
        SetSpeed(startSpeed);
    }

    /// <summary>Sets the playback speed of the timeline, when it is playing.</summary>
    public void SetSpeed(float s)
    {
        Log.Info("Set Speed: " + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (EngineObject.Alive(timeline) && timeline!.isPlaying) timeline.speed = s;
    }

    /// <summary>One step faster, at most <see cref="maxSpeed"/>; a slow-down in progress stops at its next step.</summary>
    public void Increment()
    {
        _decrementUntilInc = false;
        _speed = Math.Min(_speed + increment, maxSpeed);
        SetSpeed(_speed);
    }

    /// <summary>One step slower, at least 0.</summary>
    public void Decrement()
    {
        _speed = Math.Max(_speed - increment, 0f);
        SetSpeed(_speed);
    }

    /// <summary>Slows down one step now and one more every <paramref name="interval"/> seconds, until the timeline stands or is sped up.</summary>
    public void DecrementUntilIncrement(float interval)
    {
        if (_decrementUntilInc) return;
        _decrementUntilInc = true;
        // A slow-down told to stop by a speed-up but not yet at its next step gives way to this one.
        StopRoutine(_decrementing);
        _decrementing = StartRoutine(_DecrementUntilIncrement(interval));
    }

    IEnumerator _DecrementUntilIncrement(float interval)
    {
        while (_decrementUntilInc)
        {
            _speed = Math.Max(_speed - increment, 0f);
            SetSpeed(_speed);
            if (_speed <= 0f) break;
            yield return Wait.Seconds(interval);
        }
        _decrementUntilInc = false;
    }
}
