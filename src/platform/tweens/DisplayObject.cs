namespace Platform.Tweens;

using Platform.Core;

/// <summary>
/// A component that shows and hides its own scene object: whether it is shown, show or hide
/// it, and solo (show it and hide every other display object at the same level: its siblings,
/// or, at the top of the scene, every other top-level display object). Animated views derive
/// from it, so looking up the display object of an object finds them too.
/// </summary>
public class DisplayObject : Component
{
    /// <summary>Whether its scene object's own active flag is set.</summary>
    public bool activeSelf => sceneObject.activeSelf;

    public void SetActive(bool active) => sceneObject.SetActive(active);

    /// <summary>Shows this one and hides the other display objects beside it.</summary>
    public void Solo()
    {
        SetActive(true);
        var parent = transform.parent;
        if (parent != null)
        {
            var siblings = parent.children;
            for (int i = 0; i < siblings.Count; i++) HideOther(siblings[i].sceneObject);
        }
        else
        {
            var roots = Engine.Require().roots;
            for (int i = 0; i < roots.Count; i++) HideOther(roots[i]);
        }
    }

    void HideOther(SceneObject o)
    {
        if (o == sceneObject || !o.isAlive) return;
        if (o.GetComponent<DisplayObject>() is { } d) d.SetActive(false);
    }
}
