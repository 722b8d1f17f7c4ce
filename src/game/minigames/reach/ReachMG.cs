using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Audio;
using Platform.Core;
using Platform.Events;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;
using Platform.UI;

/// <summary>
/// The first-person reach game: the player touches the things in front of the girl, and her
/// hand reaches out with the tool she holds and tends each one (the can waters a flower). The
/// game is won when everything is tended. A prickly thing hurts a little: a soft glow at the
/// edges and a shake; after <see cref="pricksToRest"/> of them she needs a rest and the game is
/// lost. It begins with as many things tended as its "_progress" parameter says.
/// </summary>
public class ReachMG : MiniGame
{
    /// <summary>The things to touch; empty: every spot below the game.</summary>
    public List<ReachSpot> spots = new();
    public int pricksToRest = 3;
    public float woundedSeconds = 1.2f;
    public float shakeSeconds = 0.3f;
    /// <summary>The camera's field of view while the game runs (0 keeps it); the hands need a wide one.</summary>
    public float fieldOfView;
    /// <summary>The camera's near plane while the game runs (0 keeps it), so the hands in front of the eyes are drawn.</summary>
    public float nearClipPlane;
    /// <summary>The part of what the right hand holds that tips by <see cref="toolTilt"/> while the hand tends (the can, to pour).</summary>
    public string toolName = "";
    public Vector3 toolTilt;
    public AudioClip? tendSound;
    public AudioClip? prickSound;
    /// <summary>Its fill amount shows the share of things tended.</summary>
    public Image? progressFill;
    public EventList onTended = new();
    public EventList onPricked = new();
    public EventList onAllTended = new();

    FpPlayerController? _player;
    readonly List<ReachSpot> _spots = new();
    int _toTend, _tended, _pricks;
    bool _busy, _resting;
    float _keptFov, _keptNear;
    Camera? _viewCam;
    Transform? _tool;
    Vector3 _toolRest;

    public IReadOnlyList<ReachSpot> GetSpots() => _spots;
    public bool IsBusy() => _busy;
    public bool IsDone() => _tended >= _toTend && _toTend > 0;
    public bool IsResting() => _resting;
    public int GetTendedCount() => _tended;
    public int GetPrickCount() => _pricks;

    public override IEnumerator OnExecute()
    {
        CollectSpots(_spots);
        _toTend = 0;
        foreach (var s in _spots) if (!s.prickly) _toTend++;
        WidenView();
        // A retry begins where the last try got to.
        int already = Math.Min(GetProgressParameter(), _toTend);
        foreach (var s in _spots)
        {
            if (_tended >= already) break;
            if (s.prickly) continue;
            s.Tend();
            _tended++;
        }
        ShowProgress();
        yield return base.OnExecute();
        if (_tended > 0)
        {
            // Told once the scene's followers have started, so they show what is already done.
            yield return null;
            TriggerStateChange(_tended, "");
        }
        while (!IsDone() && !_resting)
        {
            if (!_busy && Input.pointerDown && SpotUnder(Input.pointerPosition) is { } spot && !spot.IsTended())
                StartRoutine(_Reach(spot), nameof(_Reach));
            yield return null;
        }
        while (_busy) yield return null;
        if (_resting)
        {
            End(0, MiniGameResult.LevelResult.Fail, _pricks, "", _tended);
            yield break;
        }
        onAllTended.Invoke();
        Vibration(StockVibration.Success);
        End(_tended, MiniGameResult.LevelResult.Succeed, _pricks, "", _tended);
    }

    Transform? FindTool()
    {
        if (string.IsNullOrEmpty(toolName) || _player?.GetRightHand() is not { } hand) return null;
        return Named(hand.transform, toolName);
    }

    static Transform? Named(Transform t, string name)
    {
        if (t.sceneObject.name == name) return t;
        foreach (var child in t.children)
            if (Named(child, name) is { } found) return found;
        return null;
    }

    void CollectSpots(List<ReachSpot> into)
    {
        into.Clear();
        if (spots.Count > 0) into.AddRange(spots.Where(s => s != null));
        else into.AddRange(GetComponentsInChildren<ReachSpot>(includeInactive: true));
    }

    ReachSpot? SpotUnder(Vector2 screen)
    {
        var cam = GetActiveCamera();
        if (cam == null || !Physics.Raycast(cam.ScreenPointToRay(screen), out var hit)) return null;
        var spot = hit.collider.sceneObject.GetComponentInParent<ReachSpot>();
        return spot != null && _spots.Contains(spot) ? spot : null;
    }

    IEnumerator _Reach(ReachSpot spot)
    {
        _busy = true;
        // The rig and its tool may come with the level's scenery, made after the game started.
        if (!EngineObject.Alive(_player)) _player = Scenes.FindFirst<FpPlayerController>();
        if (_tool == null && FindTool() is { } tool) (_tool, _toolRest) = (tool, tool.localEulerAngles);
        var reach = spot.GetReach();
        reach?.ActivateIK();
        yield return Wait.Seconds(reach?.easeIn ?? 0f);
        if (spot.prickly) Prick(spot);
        else
        {
            if (_tool != null && _tool.isAlive) _tool.TweenLocalEulerAngles(_toolRest + toolTilt, 0.25f).SetEase(Ease.OutQuad);
            PlaySound(tendSound);
            Vibration(StockVibration.SoftImpact);
            spot.Tend();
            _tended++;
            ShowProgress();
            TriggerStateChange(_tended, spot.name);
            onTended.Invoke();
        }
        yield return Wait.Seconds(spot.holdSeconds);
        if (_tool != null && _tool.isAlive) _tool.TweenLocalEulerAngles(_toolRest, 0.3f).SetEase(Ease.InOutQuad);
        reach?.ReleaseIK();
        yield return Wait.Seconds(reach?.easeOut ?? 0f);
        _busy = false;
    }

    void Prick(ReachSpot spot)
    {
        _pricks++;
        PlaySound(prickSound);
        Vibration(StockVibration.Warning);
        spot.onReached.Invoke();
        onPricked.Invoke();
        if (_player == null)
        {
            if (_pricks >= pricksToRest) _resting = true;
            return;
        }
        _player.CamShake(shakeSeconds);
        if (_pricks >= pricksToRest)
        {
            _resting = true;
            _player.WoundedDie();
        }
        else _player.ActivateWounded(woundedSeconds);
    }

    void ShowProgress()
    {
        if (progressFill != null) progressFill.fillAmount = _toTend > 0 ? (float)_tended / _toTend : 0f;
    }

    void WidenView()
    {
        _viewCam = GetActiveCamera();
        if (_viewCam == null) return;
        (_keptFov, _keptNear) = (_viewCam.fieldOfView, _viewCam.nearClipPlane);
        if (fieldOfView > 0) _viewCam.fieldOfView = fieldOfView;
        if (nearClipPlane > 0) _viewCam.nearClipPlane = nearClipPlane;
    }

    public override void OnRelease(bool destroy)
    {
        if (EngineObject.Alive(_viewCam)) (_viewCam!.fieldOfView, _viewCam.nearClipPlane) = (_keptFov, _keptNear);
        _viewCam = null;
        base.OnRelease(destroy);
    }

    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        var all = new List<ReachSpot>();
        CollectSpots(all);
        if (!all.Any(s => !s.prickly)) problems.Add("there is nothing to tend: every spot is prickly or there are none");
        foreach (var s in all)
        {
            if (s.GetReach() == null) problems.Add($"spot '{s.name}' has no hand target to reach for");
            if (s.GetComponentInChildren<Collider>(includeInactive: true) == null) problems.Add($"spot '{s.name}' has no collider to touch");
        }
        if (pricksToRest < 1) problems.Add("pricksToRest must be at least 1");
    }
}
