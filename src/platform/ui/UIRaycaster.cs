using System.Numerics;

namespace Platform.UI;

using Platform.Core;

/// <summary>
/// Finds the elements of its object's canvas under a screen point: enabled graphics on active
/// objects that are raycast targets and whose canvas groups block raycasts, top-most first.
/// </summary>
[NeedsRectTransform]
public class UIRaycaster : Component
{
    UISystem? _system;

    public Canvas? canvas => GetComponent<Canvas>();

    protected override void OnCreate() => _system = Engine.Require().GetSystem<UISystem>();
    protected override void OnEnable() => _system?._raycasters.Add(this);
    protected override void OnDisable() => _system?._raycasters.Remove(this);

    /// <summary>Appends every element under the event's position to <paramref name="results"/>, top-most first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results) => Raycast(eventData.position, results);

    /// <summary>Appends every element under the screen point to <paramref name="results"/>, top-most first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var c = canvas;
        if (c == null || !c.isActiveAndEnabled || !isActiveAndEnabled || transform is not RectTransform rt) return;
        rt.SyncUpwards();
        rt.SyncTree();
        UITree.StateAbove(transform, out float alpha, out bool blocks);
        var v = new Visitor { point = screenPoint, results = results, raycaster = this, sortOrder = c.rootCanvas.sortOrder };
        int start = results.Count;
        UITree.Walk(transform, alpha, blocks, ref v);
        results.Reverse(start, results.Count - start);
    }

    struct Visitor : IGraphicVisitor
    {
        public Vector2 point;
        public List<RaycastResult> results;
        public UIRaycaster raycaster;
        public int sortOrder;
        int _depth;

        public void Visit(Graphic graphic, float alpha, bool blocksRaycasts)
        {
            int depth = _depth++;
            if (!graphic.raycastTarget || !blocksRaycasts) return;
            if (graphic.HitTest(point)) results.Add(new RaycastResult(graphic, raycaster, point, sortOrder, depth));
        }
    }
}
