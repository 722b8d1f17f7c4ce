using System.Numerics;

namespace Platform.Paths;

using Platform.Core;

public enum PathShape
{
    /// <summary>A smooth curve through every waypoint.</summary>
    Curve = 0,
    /// <summary>Straight lines between the waypoints.</summary>
    Lines = 1,
}

/// <summary>
/// A path through authored waypoints (in this object's local space), evaluated by fraction of
/// its length: 0 is the first waypoint, 1 the last (or the first again when closed). Moving the
/// object moves the path; the length table is rebuilt when the waypoints change.
/// </summary>
public class SplinePath : Component
{
    public List<Vector3> waypoints = new();
    public PathShape shape = PathShape.Curve;
    /// <summary>Joins the last waypoint back to the first.</summary>
    public bool closed;
    /// <summary>Straight pieces each curved segment is measured with.</summary>
    public int samplesPerSegment = 24;

    float[] _lengths = Array.Empty<float>();   // cumulative local length at each sample
    Vector3[] _points = Array.Empty<Vector3>();
    int _builtHash;
    bool _built;

    /// <summary>The length in this object's local units.</summary>
    public float localLength { get { Build(); return _lengths.Length == 0 ? 0f : _lengths[^1]; } }

    /// <summary>The length in world units (local length times the object's largest scale).</summary>
    public float length
    {
        get
        {
            var s = transform.lossyScale;
            return localLength * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>Marks the waypoints changed (changes of count or values are also noticed by themselves).</summary>
    public void Rebuild() => _built = false;

    /// <summary>The world position at a fraction (0..1, clamped) of the length.</summary>
    public Vector3 Evaluate(float fraction) => transform.TransformPoint(EvaluateLocal(fraction));

    public Vector3 EvaluateLocal(float fraction)
    {
        Build();
        int n = _points.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return _points[0];
        float total = _lengths[n - 1];
        if (total <= 0f) return _points[0];
        float d = MathUtil.Clamp01(fraction) * total;
        // Binary search for the sample piece that holds the distance.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float seg = _lengths[hi] - _lengths[lo];
        float f = seg <= 0f ? 0f : (d - _lengths[lo]) / seg;
        return Vector3.Lerp(_points[lo], _points[hi], f);
    }

    /// <summary>The world direction of travel at a fraction of the length (unit length, or zero).</summary>
    public Vector3 EvaluateDirection(float fraction)
    {
        const float h = 0.002f;
        float a = Math.Max(0f, fraction - h), b = Math.Min(1f, fraction + h);
        var d = Evaluate(b) - Evaluate(a);
        return d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
    }

    void Build()
    {
        int hash = Hash();
        if (_built && hash == _builtHash) return;
        _built = true;
        _builtHash = hash;
        int count = waypoints.Count;
        if (count == 0) { _points = Array.Empty<Vector3>(); _lengths = Array.Empty<float>(); return; }
        int segments = closed && count > 1 ? count : count - 1;
        int per = shape == PathShape.Lines ? 1 : Math.Max(1, samplesPerSegment);
        int samples = segments * per + 1;
        if (_points.Length != samples) { _points = new Vector3[samples]; _lengths = new float[samples]; }
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            for (int j = 0; j < per; j++)
            {
                float u = (float)j / per;
                _points[k++] = shape == PathShape.Lines ? waypoints[s] : CatmullRom(s, u);
            }
        }
        _points[k] = closed && count > 1 ? waypoints[0] : waypoints[count - 1];
        _lengths[0] = 0f;
        for (int i = 1; i < samples; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    Vector3 At(int i)
    {
        int n = waypoints.Count;
        if (closed) return waypoints[((i % n) + n) % n];
        if (i < 0) return waypoints[0] * 2f - waypoints[Math.Min(1, n - 1)];
        if (i >= n) return waypoints[n - 1] * 2f - waypoints[Math.Max(0, n - 2)];
        return waypoints[i];
    }

    Vector3 CatmullRom(int s, float u)
    {
        var p0 = At(s - 1); var p1 = At(s); var p2 = At(s + 1); var p3 = At(s + 2);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    int Hash()
    {
        var h = new HashCode();
        h.Add(waypoints.Count);
        for (int i = 0; i < waypoints.Count; i++) h.Add(waypoints[i]);
        h.Add(shape);
        h.Add(closed);
        h.Add(samplesPerSegment);
        return h.ToHashCode();
    }
}
