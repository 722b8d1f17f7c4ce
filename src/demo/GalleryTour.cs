using System.Collections;
using Vorn.UI;

namespace Nature.Demo;

using Platform.Core;
using Platform.Diagnostics;
using Platform.UI;

/// <summary>
/// Runs the gallery: the tabs switch between its views as solos (the selected tab wears the
/// "option_select" style), Show and Hide play the animated items of the current view in and
/// out, and a label tells what is happening. Until the first tap it tours by itself: each view
/// in turn, its items hidden and shown again.
/// </summary>
public class GalleryTour : Component
{
    public List<AnimatedDisplayObject> views = new();
    /// <summary>The tab of each view, in the same order.</summary>
    public List<PastelButton> tabs = new();
    public TextLabel? stateLabel;
    public bool tour = true;
    /// <summary>Frames to let pass before the tour's clock starts: a window's first frames are
    /// slow (shaders, fonts) and would swallow the first show.</summary>
    public int settleFrames = 10;
    /// <summary>Seconds (after the settling frames) before the first view shows.</summary>
    public float firstShow = 0.4f;
    /// <summary>Seconds a view stays up before its items hide, while they stay hidden, and after they come back.</summary>
    public float shownSeconds = 4.5f, hiddenSeconds = 2.2f, backSeconds = 3f;

    int _current = -1;
    readonly List<AnimatedObject> _items = new();
    int _labelView = -2;
    AoState _labelState, _labelItems;

    protected override void OnStart()
    {
        if (tour) StartRoutine(_Tour(), nameof(_Tour));
        else Select(0);
    }

    IEnumerator _Tour()
    {
        for (int i = 0; i < settleFrames; i++) yield return null;
        yield return Wait.Seconds(firstShow);
        var shown = Wait.Seconds(shownSeconds);
        var hidden = Wait.Seconds(hiddenSeconds);
        var back = Wait.Seconds(backSeconds);
        while (true)
        {
            for (int i = 0; i < views.Count; i++)
            {
                Select(i);
                yield return shown;
                Note("hide items of");
                SetItems(false);
                yield return hidden;
                Note("show items of");
                SetItems(true);
                yield return back;
            }
        }
    }

    AnimatedDisplayObject? Current => _current >= 0 && _current < views.Count ? views[_current] : null;

    /// <summary>A tab: shows that view as a solo.</summary>
    public void SelectView(int index)
    {
        StopTour();
        Select(index);
    }

    /// <summary>Shows the current view and plays its items in.</summary>
    public void ShowView()
    {
        StopTour();
        Current?.SetActiveAnimated(true);
        SetItems(true);
    }

    /// <summary>Plays the items of the current view out, each with its own hide.</summary>
    public void HideView()
    {
        StopTour();
        SetItems(false);
    }

    void StopTour() => StopRoutine(nameof(_Tour));

    // The tour's steps in the log, with the frame, to find a moment again (screenshots); made
    // only when the log would keep the line.
    void Note(string what)
    {
        if (Log.minimumLevel <= LogLevel.Info) Log.Info($"gallery: {what} {Current?.name} at frame {Clock.frameCount}, {Clock.time:0.00} s");
    }

    void Select(int index)
    {
        if (index < 0 || index >= views.Count) return;
        _current = index;
        var view = views[index];
        _items.Clear();
        view.sceneObject.GetComponentsInChildren(_items, includeInactive: true);
        // Items hidden earlier come back with the view: they show as it switches them on.
        foreach (var item in _items)
            if (!item.sceneObject.activeSelf && !view.activeSelf) item.sceneObject.SetActive(true);
        Note("solo");
        view.SoloAnimated();
        for (int i = 0; i < tabs.Count; i++) tabs[i].EnableStyle(PastelButton.StyleSelect, i == index);
    }

    void SetItems(bool show)
    {
        if (Current is not { } view || !view.activeSelf) return;
        foreach (var item in _items) item.SetActiveAnimated(show);
    }

    protected override void OnUpdate()
    {
        var view = Current;
        if (stateLabel == null || view == null) return;
        var state = view.GetState();
        var items = _items.Count > 0 ? _items[0].GetState() : AoState.Inactive;
        if (_labelView == _current && _labelState == state && _labelItems == items) return;
        _labelView = _current;
        _labelState = state;
        _labelItems = items;
        // Each line is made once: the tour goes round for ever.
        var key = (_current, state, state == AoState.Active ? items : AoState.Inactive);
        if (!_lines.TryGetValue(key, out var line))
            _lines[key] = line = state == AoState.Active ? $"{view.name} · items {Describe(items)}" : $"{view.name} view · {Describe(state)}";
        stateLabel.text = line;
    }

    readonly Dictionary<(int view, AoState state, AoState items), string> _lines = new();

    static string Describe(AoState s) => s switch
    {
        AoState.Show => "showing",
        AoState.Active => "active",
        AoState.Hide => "hiding",
        _ => "hidden",
    };
}
