namespace Platform.UI;

using Platform.Core;

/// <summary>Receives the graphics of a canvas in drawing order with the state of their canvas groups.</summary>
internal interface IGraphicVisitor
{
    void Visit(Graphic graphic, float alpha, bool blocksRaycasts);
}

/// <summary>Walks a UI branch in drawing order: parents before children, earlier siblings first.</summary>
internal static class UITree
{
    public static void Walk<V>(Transform t, float alpha, bool blocks, ref V visitor) where V : struct, IGraphicVisitor
    {
        var o = t.sceneObject;
        if (!o._activeSelf || o._destroyRequested) return;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && !g._destroyRequested) Apply(g, ref alpha, ref blocks);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.enabled && !gr._destroyRequested) visitor.Visit(gr, alpha, blocks);
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], alpha, blocks, ref visitor);
    }

    /// <summary>The alpha and raycast blocking the groups above <paramref name="t"/> (not on it) hand down.</summary>
    public static void StateAbove(Transform t, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        if (t._parent == null) return;
        StateAbove(t._parent, out alpha, out blocks);
        var comps = t._parent.sceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled && !g._destroyRequested) Apply(g, ref alpha, ref blocks);
    }

    /// <summary>Whether the groups on and above an object let its buttons be used.</summary>
    public static bool Interactable(Transform t)
    {
        for (var p = t; p != null; p = p._parent)
        {
            var comps = p.sceneObject._components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled || g._destroyRequested) continue;
                if (!g.interactable) return false;
                stop |= g.ignoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }

    static void Apply(CanvasGroup g, ref float alpha, ref bool blocks)
    {
        float a = Math.Clamp(g.alpha, 0f, 1f);
        if (g.ignoreParentGroups)
        {
            alpha = a;
            blocks = g.blocksRaycasts;
        }
        else
        {
            alpha *= a;
            blocks &= g.blocksRaycasts;
        }
    }
}
