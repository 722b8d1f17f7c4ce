/*
 * Builds small UI trees straight from code and measures the result. NewCanvas makes the root
 * object; Box places a rectangle under a parent, ImageBox adds an Image to such a box, and
 * ButtonBox adds a Button to such an image, so a change in Box reaches them all. ScreenBounds and
 * the two AssertNear overloads then compare laid-out positions within a tolerance.
 */
using System.Numerics;

namespace Platform.Tests.UI;

using Platform.Core;
using Platform.UI;

/// <summary>Small builders for UI trees made in code.</summary>
internal static class UITestKit
{
    public static Canvas NewCanvas(string name = "Canvas", int sortOrder = 0, bool raycaster = true, Vector2? reference = null)
    {
        var rt = RectTransform.CreateObject(name);
        var c = rt.sceneObject.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        var scaler = rt.sceneObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = reference ?? new Vector2(540, 960);
        if (raycaster) rt.sceneObject.AddComponent<UIRaycaster>();
        return c;
    }

    public static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var rt = RectTransform.CreateObject(name, parent);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // Falls back to the anchorMin just set, so that line must come first. Giving only
        // anchorMin (0, 1) puts both anchors at (0, 1), a single point.
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image ImageBox(Transform parent, string name, Vector2 position, Vector2 size)
        => Box(parent, name, position, size).sceneObject.AddComponent<Image>();

    public static Button ButtonBox(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var img = ImageBox(parent, name, position, size);
        return img.sceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each axis: 0.0008 off in both x and y
    /// is about 0.00113 apart and fails the default.
    /// </summary>
    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Bottom-left and top-right world corners as screen points.</summary>
    public static (Vector2 min, Vector2 max) ScreenBounds(RectTransform rt)
    {
        // GetWorldCorners fills all four slots, but only the opposite corners 0 and 2 are used,
        // with z dropped.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
