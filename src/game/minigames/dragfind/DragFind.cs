using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Events;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The search game: the player drags a lens (or any overlay) over the screen, and a ray from
/// the camera through it looks for one hidden item. Held on the item for the required time
/// without a break, the item is found and the game is won. The overlay keeps its offset from
/// the finger and stays on the screen; the camera can drift with it to show more of the scene.
/// It cannot be lost, but it ends as lost at once when it has no overlay or no item.
/// </summary>
public class DragFind : MiniGame
{
    public Collider? findItem;
    /// <summary>Seconds the overlay must stay on the item without a break.</summary>
    public float requiredDuration = 1f;
    /// <summary>Above 0, the camera moves with the overlay by this factor (world units per pixel).</summary>
    public float camZoomMovement;
    public SceneObject? cutSceneIntro;
    /// <summary>Played when the item is found; the result follows its end.</summary>
    public SceneObject? cutSceneFindItem;
    public StockVibration findVibration = StockVibration.Success;
    public Camera? camera;
    public Light? light;
    /// <summary>The overlay the player drags, on a screen-space canvas.</summary>
    public RectTransform? targetOverlay;
    public bool enableTargetOnStart = true;
    public EventList onIntro = new();
    public EventList onStart = new();
    public EventList onPress = new();
    public EventList onRelease = new();
    public EventList onFindItem = new();
    public EventList onCompleted = new();
    /// <summary>Seconds still to hold the overlay on the item (for inspection).</summary>
    public float debugFindCountdown;

    bool _searching;
    bool _onItem;
    readonly List<RaycastHit> _hits = new();

    /// <summary>The search is on: the overlay can be dragged.</summary>
    public bool IsSearching() => _searching;

    /// <summary>The overlay was on the item in the last frame of the search.</summary>
    public bool IsOnItem() => _onItem;

    public override IEnumerator OnExecute()
    {
        if (camera != null) DisableStockCamera();
        if (light != null) DisableStockLight();
        yield return base.OnExecute();
        if (targetOverlay == null || findItem == null)
        {
            Log.Warning("Required DragFind items not found");
            End(0, MiniGameResult.LevelResult.Fail, -1, "", 0);
            yield break;
        }
        onIntro.Invoke();
        if (!RunCutScene(cutSceneIntro, StartSearch)) StartSearch();
    }

    void StartSearch()
    {
        onStart.Invoke();
        if (enableTargetOnStart) targetOverlay!.sceneObject.SetActive(true);
        StartRoutine(_Search(), nameof(_Search));
    }

    IEnumerator _Search()
    {
        _searching = true;
        Vector2 pressPosition = Vector2.Zero, pressAnchor = Vector2.Zero;
        bool pressed = false, colliding = false;
        float remaining = requiredDuration;
        while (_running)
        {
            if (Input.pointerDown)
            {
                pressed = true;
                pressPosition = Input.pointerPosition;
                pressAnchor = targetOverlay!.anchoredPosition;
                onPress.Invoke();
            }
            else if (Input.pointerUp)
            {
                pressed = false;
                onRelease.Invoke();
            }
            if (pressed) PlaceOverlay(pressAnchor + (CanvasPoint(Input.pointerPosition) - CanvasPoint(pressPosition)));
            if (!colliding) remaining = requiredDuration;
            colliding = OverlayOnItem();
            _onItem = colliding;
            if (colliding)
            {
                remaining -= Clock.deltaTime;
                if (remaining <= 0)
                {
                    debugFindCountdown = remaining;
                    _searching = false;
                    onFindItem.Invoke();
                    Vibration(findVibration);
                    if (!RunCutScene(cutSceneFindItem, Completed)) Completed();
                    yield break;
                }
            }
            debugFindCountdown = remaining;
            yield return null;
        }
        _searching = false;
    }

    bool OverlayOnItem()
    {
        var cam = GetActiveCamera();
        if (cam == null) return false;
        var at = targetOverlay!.position;
        Physics.RaycastAll(cam.ScreenPointToRay(new Vector2(at.X, at.Y)), _hits);
        bool hit = false;
        for (int h = 0; h < _hits.Count; h++)
            if (_hits[h].collider == findItem) { hit = true; break; }
        _hits.Clear();
        return hit;
    }

    void Completed()
    {
        onCompleted.Invoke();
        End(1, MiniGameResult.LevelResult.Succeed, -1, "", 0);
    }

    /// <summary>A screen point as a point of the game's canvas rectangle.</summary>
    Vector2 CanvasPoint(Vector2 screen)
    {
        var rt = GetCanvas()?.rectTransform;
        return rt != null && rt.ScreenPointToLocalPoint(screen, out var local) ? local : screen;
    }

    /// <summary>Moves the overlay, keeps it on the screen, and lets the camera drift with it.</summary>
    void PlaceOverlay(Vector2 anchored)
    {
        var overlay = targetOverlay!;
        var old = overlay.position;
        overlay.anchoredPosition = anchored;
        var p = overlay.position;
        var clamped = new Vector3(Math.Clamp(p.X, 0, Screen.width), Math.Clamp(p.Y, 0, Screen.height), p.Z);
        overlay.position = clamped;
        if (camZoomMovement > 0 && GetActiveCamera() is { } cam)
        {
            var move = (clamped - old) * camZoomMovement;
            var t = cam.transform;
            t.position += t.right * move.X + t.up * move.Y;
        }
    }

    // ---- authored configuration ----

    /// <summary>There is an item to find and an overlay to find it with, and the cut-scenes have something to play.</summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (findItem == null) problems.Add("no item to find (findItem)");
        if (targetOverlay == null) problems.Add("no overlay to drag (targetOverlay)");
        else if (!targetOverlay.sceneObject.activeSelf && !enableTargetOnStart) problems.Add("targetOverlay is hidden and enableTargetOnStart is off: nothing to drag");
        if (requiredDuration < 0) problems.Add($"requiredDuration is {requiredDuration}");
        CutSceneCheck.Add(problems, "cutSceneIntro", cutSceneIntro);
        CutSceneCheck.Add(problems, "cutSceneFindItem", cutSceneFindItem);
    }
}
