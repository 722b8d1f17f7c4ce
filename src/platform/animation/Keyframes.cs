using System.Numerics;

namespace Platform.Animation;

using Platform.Core;
using Platform.Rendering;

/// <summary>How values are filled in between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line from key to key.</summary>
    Linear = 0,
    /// <summary>Eases out of each key and into the next.</summary>
    Smooth = 1,
    /// <summary>Holds each key's value until the next key.</summary>
    Step = 2,
}

/// <summary>A value at a time (seconds), as authored in animator states and transform tracks.</summary>
public sealed class Vector3Key : ITimedKey
{
    public float time;
    float ITimedKey.time => time;
    public Vector3 value;

    public Vector3Key() { }
    public Vector3Key(float time, Vector3 value) { this.time = time; this.value = value; }
}

public sealed class FloatKey : ITimedKey
{
    public float time;
    float ITimedKey.time => time;
    public float value;

    public FloatKey() { }
    public FloatKey(float time, float value) { this.time = time; this.value = value; }
}

public sealed class ColorKey : ITimedKey
{
    public float time;
    float ITimedKey.time => time;
    public Color value = Color.white;

    public ColorKey() { }
    public ColorKey(float time, Color value) { this.time = time; this.value = value; }
}

public sealed class BoolKey : ITimedKey
{
    public float time;
    float ITimedKey.time => time;
    public bool value;

    public BoolKey() { }
    public BoolKey(float time, bool value) { this.time = time; this.value = value; }
}

/// <summary>Sampling of key lists (sorted by time). Before the first key the first value holds, after the last the last.</summary>
public static class Keyframes
{
    public static Vector3 Sample(List<Vector3Key> keys, float time, KeyInterpolation how)
    {
        int i = Find(keys, time, out float f);
        if (i < 0) return Vector3.Zero;
        if (f <= 0f || i + 1 >= keys.Count) return keys[i].value;
        return Vector3.Lerp(keys[i].value, keys[i + 1].value, Shape(f, how));
    }

    public static float Sample(List<FloatKey> keys, float time, KeyInterpolation how)
    {
        int i = Find(keys, time, out float f);
        if (i < 0) return 0f;
        if (f <= 0f || i + 1 >= keys.Count) return keys[i].value;
        return MathUtil.Lerp(keys[i].value, keys[i + 1].value, Shape(f, how));
    }

    public static Color Sample(List<ColorKey> keys, float time, KeyInterpolation how)
    {
        int i = Find(keys, time, out float f);
        if (i < 0) return Color.white;
        if (f <= 0f || i + 1 >= keys.Count) return keys[i].value;
        return Color.LerpUnclamped(keys[i].value, keys[i + 1].value, Shape(f, how));
    }

    /// <summary>The value of the last key at or before the time (the first key's before it).</summary>
    public static bool Sample(List<BoolKey> keys, float time)
    {
        int i = Find(keys, time, out _);
        return i >= 0 && keys[i].value;
    }

    static float Shape(float f, KeyInterpolation how) => how switch
    {
        KeyInterpolation.Step => 0f,
        KeyInterpolation.Smooth => f * f * (3f - 2f * f),
        _ => f,
    };

    /// <summary>The key at or before <paramref name="time"/> and the fraction of the way to the next one.</summary>
    static int Find<T>(List<T> keys, float time, out float fraction) where T : ITimedKey
    {
        fraction = 0f;
        int count = keys.Count;
        if (count == 0) return -1;
        if (time <= keys[0].time) return 0;
        int lo = 0, hi = count - 1;
        if (time >= keys[hi].time) return hi;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        float a = keys[lo].time, b = keys[hi].time;
        fraction = b > a ? (time - a) / (b - a) : 0f;
        return lo;
    }

    /// <summary>Sorts keys by time (stable, so keys given at one time keep their order).</summary>
    internal static void SortByTime<T>(List<T> keys) where T : ITimedKey
    {
        for (int i = 1; i < keys.Count; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time > k.time) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = k;
        }
    }

    internal static float LastTime<T>(List<T> keys) where T : ITimedKey => keys.Count == 0 ? 0f : keys[^1].time;
}

/// <summary>A key with a time.</summary>
public interface ITimedKey
{
    float time { get; }
}
