/*
 * Tests spline paths and the Solo switch of display objects on a headless host. The path tests
 * compare positions at fractions of the path's length, read directly or through a tween stepped in
 * 0.1 s frames. The Solo test needs no frames, as visibility changes within the call.
 */
using System.Numerics;

namespace Platform.Tests.Tweening;

using Platform.Core;
using Platform.Hosting;
using Platform.Paths;
using Platform.Tweens;

public class PathAndDisplayTests : IDisposable
{
    readonly HeadlessHost _host = new(contentRoot: Path.GetTempPath());
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_path_is_measured_by_length_so_fractions_are_even_along_uneven_segments()
    {
        var path = new SceneObject("path").AddComponent<SplinePath>();
        path.transform.position = new Vector3(0, 0, 5);
        path.shape = PathShape.Lines;
        path.waypoints = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(1, 3, 0) };
        // The segments are 1 and 3 long. Half of 4 is 2 units: all of the first segment and 1 unit
        // up the second, giving local (1, 1, 0), to which the object's position adds z 5.
        Assert.Equal(4f, path.length, 3);
        Assert.Equal(new Vector3(1, 1, 5), path.Evaluate(0.5f));
        // A fraction below 0 is clamped to the start of the path.
        Assert.Equal(new Vector3(0, 0, 5), path.Evaluate(-1f));

        // A curve passes through its waypoints.
        path.shape = PathShape.Curve;
        path.waypoints = new List<Vector3> { new(0, 0, 0), new(2, 1, 0), new(4, 0, 0) };
        var mid = path.EvaluateLocal(0.5f);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), mid) < 0.05f, mid.ToString());
    }

    [Fact]
    public void Moving_along_a_path_goes_between_two_fractions_and_can_face_the_way()
    {
        var path = new SceneObject("path").AddComponent<SplinePath>();
        path.shape = PathShape.Lines;
        path.waypoints = new List<Vector3> { new(0, 0, 0), new(10, 0, 0) };
        var marker = new SceneObject("marker").transform;
        // On a path 10 long, fractions 0.2 and 0.6 are x 2 and x 6, so half the duration gives 4.
        var tw = marker.TweenPath(path, 0.2f, 0.6f, 1f, faceDirection: true);
        _host.StepFrames(5, 0.1f);
        Assert.Equal(4f, marker.position.X, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, marker.forward) < 1e-3f);
        _host.StepFrames(5, 0.1f);
        Assert.Equal(6f, marker.position.X, 3);
        Assert.False(tw.isRunning);
    }

    [Fact]
    public void Solo_shows_one_display_object_and_hides_its_siblings_or_the_other_top_level_ones()
    {
        var parent = new SceneObject("views").transform;
        var a = new SceneObject("a").AddComponent<DisplayObject>();
        var b = new SceneObject("b").AddComponent<DisplayObject>();
        var plain = new SceneObject("plain");
        foreach (var o in new[] { a.sceneObject, b.sceneObject, plain }) o.transform.SetParent(parent, false);
        a.SetActive(false);
        a.Solo();
        Assert.True(a.activeSelf);
        Assert.False(b.activeSelf);
        // It has no DisplayObject, so Solo leaves it alone although it is a sibling.
        Assert.True(plain.activeSelf);

        var top1 = new SceneObject("top1").AddComponent<DisplayObject>();
        var top2 = new SceneObject("top2").AddComponent<DisplayObject>();
        top2.Solo();
        Assert.False(top1.activeSelf);
        // The top-level parent stays active for the same reason, and b keeps the state the first
        // Solo gave it.
        Assert.True(top2.activeSelf && b.sceneObject.activeInHierarchy == false && parent.sceneObject.activeSelf);
    }
}
