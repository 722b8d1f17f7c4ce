using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Events;
using Platform.Physics;
using Platform.Rendering;
using Platform.Tweens;

/// <summary>
/// The drag-and-drop game: the player carries each item to its own drop zone. Let go over the
/// zone, the item flies to its target and counts; anywhere else it flies back where it came
/// from. Each landing may play a cut-scene; when the last item has landed the game is won with
/// the number of items as its score. It cannot be lost. The carried item hears "OnGrab" when
/// taken, "OnRelease" when let go and "OnSnapped" when it has landed.
/// </summary>
public class DragDropMG : MiniGame
{
    /// <summary>Which world axis a dragged item is lifted along.</summary>
    public enum Orientation
    {
        SideView = 0,
        TopDownView = 1,
    }

    public Orientation viewOrientation = Orientation.SideView;
    public float grabLift;
    public DragDropItem[] items = Array.Empty<DragDropItem>();
    public SceneObject? introCutScene;
    /// <summary>Own camera; the stock camera is off while the game runs.</summary>
    public Camera? overrideCamera;
    public Light? overrideLight;
    public EventList onStart = new();
    /// <summary>An item was taken.</summary>
    public EventList onDrag = new();
    /// <summary>An item was let go over its drop zone.</summary>
    public EventList onDrop = new();
    /// <summary>An item was let go somewhere else and goes back.</summary>
    public EventList onCancel = new();
    public EventList onComplete = new();

    DragDropItem? _grab;
    Vector3 _grabScreenPoint;
    Vector3 _grabOffset;
    bool _overDropZone;
    bool _busy;
    Camera? _cam;
    int _matches;
    bool _started;
    readonly List<RaycastHit> _hits = new();

    /// <summary>The intro is over and items can be taken.</summary>
    public bool HasStarted() => _started;

    public DragDropItem? GetGrabbed() => _grab;

    public int GetMatches() => _matches;

    public bool IsBusy() => _busy;

    public bool IsOverDropZone() => _overDropZone;

    public Camera? GetCamera() => _cam;

    public override IEnumerator OnExecute()
    {
        if (overrideCamera != null) DisableStockCamera();
        if (overrideLight != null) DisableStockLight();
        yield return base.OnExecute();
        _cam = GetActiveCamera();
        foreach (var item in items) item?.OnInit(this);
        if (!RunCutScene(introCutScene, StartGame)) StartGame();
    }

    void StartGame() => StartRoutine(_GameLogic(), nameof(_GameLogic));

    IEnumerator _GameLogic()
    {
        _started = true;
        onStart.Invoke();
        while (_running && _matches < items.Length)
        {
            DragUpdate();
            GrabCheck();
            yield return null;
        }
    }

    void DragUpdate()
    {
        if (_grab == null || _cam == null) return;
        var p = Input.pointerPosition;
        var t = _cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, _grabScreenPoint.Z)) + _grabOffset;
        var own = transform.position;
        _grab.transform.position = viewOrientation == Orientation.SideView
            ? new Vector3(t.X, t.Y, t.Z + grabLift)
            : new Vector3(t.X, own.Y + grabLift, t.Z);
        _overDropZone = IsOverZone(_grab);
    }

    bool IsOverZone(DragDropItem item)
    {
        if (item.dropArea == null) return true;
        Physics.RaycastAll(_cam!.ScreenPointToRay(Input.pointerPosition), _hits);
        bool over = false;
        for (int h = 0; h < _hits.Count; h++)
            if (_hits[h].collider == item.dropArea) { over = true; break; }
        _hits.Clear();
        return over;
    }

    void GrabCheck()
    {
        if (_matches >= items.Length && !_busy) return;
        if (_grab != null)
        {
            if (Input.pointerUp)
            {
                var released = _grab;
                _grab = null;
                Release(released);
            }
            return;
        }
        if (!Input.pointerDown || _cam == null) return;
        Physics.RaycastAll(_cam.ScreenPointToRay(Input.pointerPosition), _hits);
        for (int h = 0; h < _hits.Count; h++)
        {
            if (_hits[h].collider.GetComponent<DragDropItem>() is not { } item) continue;
            _grab = item;
            _grabScreenPoint = _cam.WorldToScreenPoint(item.transform.position);
            var p = Input.pointerPosition;
            _grabOffset = item.transform.position - _cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, _grabScreenPoint.Z));
            _overDropZone = false;
            item.sceneObject.SendMessage("OnGrab");
            onDrag.Invoke();
            break;
        }
        _hits.Clear();
    }

    void Release(DragDropItem item)
    {
        SceneObject? cutScene;
        item.sceneObject.SendMessage("OnRelease");
        if (_overDropZone)
        {
            item.OnDrop();
            onDrop.Invoke();
            item.transform.SetParent(item.dropTarget, true);
            cutScene = item.cutSceneDrop;
            _matches++;
        }
        else
        {
            onCancel.Invoke();
            item.transform.SetParent(item.dragSource, true);
            cutScene = item.cutSceneCancel;
        }
        _busy = true;
        var t = item.transform;
        t.TweenLocalPosition(Vector3.Zero, item.snapTime).SetEase(Ease.Linear).OnComplete(() => FinishRelease(item, cutScene));
        t.TweenLocalScale(Vector3.One, item.snapTime).SetEase(Ease.Linear);
        t.TweenLocalRotation(Quaternion.Identity, item.snapTime).SetEase(Ease.Linear);
    }

    void FinishRelease(DragDropItem item, SceneObject? cutScene)
    {
        if (item.isAlive) item.sceneObject.SendMessage("OnSnapped");
        if (cutScene == null || !RunCutScene(cutScene, FinishingStep)) FinishingStep();
    }

    void FinishingStep()
    {
        _busy = false;
        if (_matches >= items.Length)
        {
            onComplete.Invoke();
            End(_matches, MiniGameResult.LevelResult.Succeed, -1, "", 0);
        }
    }

    // ---- authored configuration ----

    /// <summary>
    /// There are items, and each can be taken (a collider of its own), has somewhere to go (a
    /// target) and a cut-scene that has something to play.
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (items.Length == 0) problems.Add("no items to place (items)");
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null)
            {
                problems.Add($"items[{i}] is not set");
                continue;
            }
            string what = $"items[{i}] ({item.name})";
            if (item.GetComponent<Collider>() == null) problems.Add($"{what}: no collider on the item itself to take it by");
            if (item.dropTarget == null) problems.Add($"{what}: no drop target (dropTarget)");
            CutSceneCheck.Add(problems, $"{what}: cutSceneDrop", item.cutSceneDrop);
            CutSceneCheck.Add(problems, $"{what}: cutSceneCancel", item.cutSceneCancel);
        }
        CutSceneCheck.Add(problems, "introCutScene", introCutScene);
    }
}
