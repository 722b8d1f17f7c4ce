namespace Platform.UI;

using Platform.Core;
using Platform.Diagnostics;

/// <summary>One graphic to draw and the alpha its canvas groups give it.</summary>
public readonly struct UIDrawItem
{
    public readonly Graphic graphic;
    public readonly float alpha;

    public UIDrawItem(Graphic graphic, float alpha)
    {
        this.graphic = graphic;
        this.alpha = alpha;
    }
}

/// <summary>
/// Keeps the UI of the running scenes: lays the canvases over the screen, hands the pointer to
/// the event system right after input is read, and lists what to draw for the backend.
/// </summary>
public sealed class UISystem : EngineSystem
{
    internal readonly List<Canvas> _canvases = new();
    internal readonly List<UIRaycaster> _raycasters = new();
    internal readonly List<EventSystem> _eventSystems = new();
    internal readonly List<Button> _buttons = new();
    readonly List<Canvas> _drawOrder = new();
    readonly List<UIRaycaster> _rayOrder = new();
    int _sequence;
    bool _warnedNoEventSystem;

    /// <summary>Runs after physics, before the components' every-frame hooks.</summary>
    public override int order => 100;

    public static UISystem? current => Engine.Current?.FindSystem<UISystem>();

    internal void Add(Canvas c)
    {
        c._sequence = ++_sequence;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    protected internal override void PhysicsStep(float deltaTime)
    {
        UpdateLayout();
        var input = engine.input;
        if (_eventSystems.Count > 0) _eventSystems[0].Process(input);
        else if (input.pointerDown && _raycasters.Count > 0 && !_warnedNoEventSystem)
        {
            _warnedNoEventSystem = true;
            Log.Warning("the scene has UI raycasters but no EventSystem: buttons get no pointer events");
        }
        RefreshButtons();
    }

    protected internal override void SceneLoaded(string sceneName) => _warnedNoEventSystem = false;

    /// <summary>Root canvases that are drawn, lowest sort order first (after <see cref="UpdateLayout"/>).</summary>
    public IReadOnlyList<Canvas> canvasesInDrawOrder => _drawOrder;

    /// <summary>Lays every root canvas over the screen and brings all rectangles up to date.</summary>
    public void UpdateLayout()
    {
        _drawOrder.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.isActiveAndEnabled && c.isRootCanvas) Insert(_drawOrder, c);
        }
        for (int i = 0; i < _drawOrder.Count; i++)
            if (_drawOrder[i].transform is RectTransform rt) rt.SyncTree();
    }

    /// <summary>Everything the backend needs before drawing: layout and button states.</summary>
    public void PrepareDraw()
    {
        UpdateLayout();
        RefreshButtons();
    }

    /// <summary>Fills <paramref name="items"/> with the graphics of a canvas in drawing order.</summary>
    public void CollectDrawItems(Canvas canvas, List<UIDrawItem> items)
    {
        items.Clear();
        var v = new Collector { items = items };
        UITree.StateAbove(canvas.transform, out float alpha, out bool blocks);
        UITree.Walk(canvas.transform, alpha, blocks, ref v);
    }

    internal List<UIRaycaster> RaycastersTopFirst()
    {
        _rayOrder.Clear();
        for (int i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            var c = r.canvas;
            if (c == null || !c.isActiveAndEnabled) continue;
            // Insert keeping the later-drawn canvases first.
            var key = c.rootCanvas;
            int k = _rayOrder.Count;
            while (k > 0 && DrawsBefore(_rayOrder[k - 1].canvas!.rootCanvas, key)) k--;
            _rayOrder.Insert(k, r);
        }
        return _rayOrder;
    }

    void RefreshButtons()
    {
        for (int i = 0; i < _buttons.Count; i++) _buttons[i].RefreshVisual();
    }

    static void Insert(List<Canvas> list, Canvas c)
    {
        int k = list.Count;
        while (k > 0 && DrawsBefore(c, list[k - 1])) k--;
        list.Insert(k, c);
    }

    static bool DrawsBefore(Canvas a, Canvas b)
        => a.sortOrder != b.sortOrder ? a.sortOrder < b.sortOrder : a._sequence < b._sequence;

    struct Collector : IGraphicVisitor
    {
        public List<UIDrawItem> items;
        public void Visit(Graphic graphic, float alpha, bool blocksRaycasts) => items.Add(new UIDrawItem(graphic, alpha));
    }
}
