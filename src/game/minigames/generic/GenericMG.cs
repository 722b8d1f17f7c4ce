using System.Collections;
using System.Numerics;

namespace Vorn.MiniGames;

using Platform.Animation;
using Platform.Audio;
using Platform.Core;
using Platform.Events;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The fill-the-bar game: the player repeats one gesture (tapping, swiping or holding) inside
/// the required area, every gesture adds to the progress, and the game is won when the bar is
/// full. Between gestures it falls back to idle. An animator, a sound, haptics, a fill image and
/// a marker under the finger follow what the player does.
/// </summary>
public class GenericMG : MiniGame
{
    public enum GenericMechanic
    {
        Tap = 0,
        Swipe = 1,
        Press = 2,
    }

    /// <summary>How the activity sound follows the player.</summary>
    public enum AudioMode
    {
        /// <summary>The sound plays all along; loud while active, silent while idle.</summary>
        Volume = 0,
        /// <summary>Every action starts the sound from its beginning.</summary>
        PlayOnAction = 1,
        /// <summary>The sound runs while active and pauses while idle.</summary>
        PlayPause = 2,
    }

    /// <summary>Finger travel that makes one swipe action, on a screen scaled to <see cref="SWIPE_REFERENCE_HEIGHT"/>.</summary>
    public const float SWIPE_DISTANCE = 60f;
    public const float SWIPE_REFERENCE_HEIGHT = 768f;
    /// <summary>Holding fills this many actions per second.</summary>
    public const float PRESS_RATE = 6f;

    public GenericMechanic mechanic = GenericMechanic.Tap;
    /// <summary>Progress added per action of intensity 1.</summary>
    public float actionIncrement = 0.01f;
    /// <summary>Least seconds between two actions.</summary>
    public float actionCooldown;
    /// <summary>Seconds after the last action at which the game goes idle.</summary>
    public float toIdleCooldown = 1f;
    /// <summary>Own camera; the stock camera is off while the game runs.</summary>
    public Camera? camera;
    /// <summary>Own light; the stock light is off while the game runs.</summary>
    public Light? light;
    public Animator? animatorObject;
    public string animationStart = "";
    public string animationIdle = "";
    public string animationActive = "";
    public string animationComplete = "";
    /// <summary>Bool parameter: true on an action, false on idle.</summary>
    public string animatorActiveVariable = "";
    public AudioMode mode = AudioMode.Volume;
    public AudioSource? audioSource;
    public float activeVolume = 1f;
    public StockVibration actionVibration = StockVibration.None;
    public bool successCompleteVibration = true;
    /// <summary>Its fill amount shows the progress.</summary>
    public Image? fillProgress;
    /// <summary>Touches count only inside it; none means anywhere.</summary>
    public Image? requiredArea;
    /// <summary>Placed under the finger every frame.</summary>
    public RectTransform? followInput;
    public EventList onStart = new();
    public EventList onIdle = new();
    public EventList onActive = new();
    public EventList onCompleted = new();

    float _progress;
    Animator? _animator;
    float _toIdleCooldown = -1f;
    float _actionCooldown = -1f;
    float _lastIntensity;

    public float GetProgress() => _progress;

    public bool IsCompleted() => _progress >= 1f;

    public float GetLastActionIntensity() => _lastIntensity;

    public override IEnumerator OnExecute()
    {
        if (camera != null) DisableStockCamera();
        if (light != null) DisableStockLight();
        SetRequiredInteractionArea(requiredArea);
        if (audioSource != null && mode == AudioMode.PlayPause)
        {
            audioSource.Play();
            audioSource.Pause();
        }
        _animator = animatorObject;
        OnChangeProgress(0);
        onStart.Invoke();
        OnIdle();
        OnStartAnimation();
        yield return base.OnExecute();
        switch (mechanic)
        {
            case GenericMechanic.Swipe: yield return _SwipeLogic(); break;
            case GenericMechanic.Press: yield return _PressLogic(); break;
            default: yield return _TapLogic(); break;
        }
    }

    IEnumerator _TapLogic()
    {
        while (_progress < 1f)
        {
            if (Input.pointerDown && IsInRequiredArea(Input.pointerPosition))
            {
                // Every tap is felt, even one that comes too soon to count.
                Vibration(StockVibration.LightImpact);
                TriggerAction(1f);
            }
            if (_progress >= 1f) yield break;
            yield return null;
        }
    }

    IEnumerator _PressLogic()
    {
        while (_progress < 1f)
        {
            if (Input.pointerHeld && IsInRequiredArea(Input.pointerPosition)) TriggerAction(Clock.deltaTime * PRESS_RATE);
            if (_progress >= 1f) yield break;
            yield return null;
        }
    }

    IEnumerator _SwipeLogic()
    {
        // Finger travel is measured on a screen scaled to a fixed height, whatever the device.
        float ratio = SWIPE_REFERENCE_HEIGHT / Math.Max(1, Screen.height);
        Vector2 last = Input.pointerPosition;
        float movement = 0;
        while (_progress < 1f)
        {
            var pos = Input.pointerPosition;
            // A stroke starts where the finger lands: the jump from where the last one ended is no travel.
            if (Input.pointerDown) last = pos;
            if (Input.pointerHeld && IsInRequiredArea(pos))
            {
                movement += Vector2.Distance(last, pos) * ratio;
                if (movement > SWIPE_DISTANCE)
                {
                    TriggerAction(1f);
                    movement = 0;
                }
            }
            else movement = 0;
            last = pos;
            if (_progress >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>The gate every gesture passes: nothing counts once the bar is full or while the cooldown runs.</summary>
    void TriggerAction(float intensity)
    {
        if (_progress < 1f && _actionCooldown <= 0f) OnAction(intensity);
    }

    void OnAction(float intensity)
    {
        _lastIntensity = intensity;
        _toIdleCooldown = toIdleCooldown;
        _actionCooldown = actionCooldown;
        onActive.Invoke();
        HandleAudioActive();
        if (actionVibration != StockVibration.None) Vibration(actionVibration);
        _progress += actionIncrement * intensity;
        if (_progress >= 1f)
        {
            _progress = 1f;
            OnChangeProgress(1f);
            OnCompleted();
        }
        else OnChangeProgress(_progress);
        // The completing action does not take the stage from the complete animation it just started.
        bool keepComplete = _progress >= 1f && !string.IsNullOrEmpty(animationComplete);
        if (!string.IsNullOrEmpty(animationActive) && !keepComplete && _animator != null && !IsCurrentState(animationActive)) _animator.Play(animationActive);
        if (!string.IsNullOrEmpty(animatorActiveVariable) && _animator != null) _animator.SetBool(animatorActiveVariable, true);
    }

    void OnChangeProgress(float p)
    {
        if (fillProgress != null) fillProgress.fillAmount = p;
    }

    void OnIdle()
    {
        onIdle.Invoke();
        HandleAudioIdle();
        // Once won, the complete animation stays.
        if (!string.IsNullOrEmpty(animationComplete) && _progress >= 1f) return;
        if (!string.IsNullOrEmpty(animationIdle) && _animator != null && !IsCurrentState(animationIdle)) _animator.Play(animationIdle);
        if (!string.IsNullOrEmpty(animatorActiveVariable) && _animator != null) _animator.SetBool(animatorActiveVariable, false);
    }

    void OnStartAnimation()
    {
        if (!string.IsNullOrEmpty(animationStart) && _animator != null) _animator.Play(animationStart);
    }

    void OnCompleted()
    {
        if (!string.IsNullOrEmpty(animationComplete) && _animator != null && !IsCurrentState(animationComplete)) _animator.Play(animationComplete);
        if (successCompleteVibration) Vibration(StockVibration.Success);
        onCompleted.Invoke();
        Completed(true);
    }

    void Completed(bool succeeded)
        => End(1, succeeded ? MiniGameResult.LevelResult.Succeed : MiniGameResult.LevelResult.Fail, -1, "", 0);

    bool IsCurrentState(string state) => _animator!.GetCurrentStateInfo(0).IsName(state);

    void HandleAudioActive()
    {
        if (audioSource == null) return;
        switch (mode)
        {
            case AudioMode.PlayOnAction: audioSource.Play(); break;
            case AudioMode.PlayPause: audioSource.Resume(); break;
            default: audioSource.volume = activeVolume; break;
        }
    }

    void HandleAudioIdle()
    {
        if (audioSource == null) return;
        switch (mode)
        {
            case AudioMode.PlayPause: audioSource.Pause(); break;
            case AudioMode.Volume: audioSource.volume = 0f; break;
        }
    }

    protected override void OnUpdate()
    {
        float dt = Clock.deltaTime;
        if (_toIdleCooldown >= 0f)
        {
            _toIdleCooldown -= dt;
            if (_toIdleCooldown <= 0f)
            {
                OnIdle();
                _toIdleCooldown = -1f;
            }
        }
        if (_actionCooldown >= 0f)
        {
            _actionCooldown -= dt;
            if (_actionCooldown <= 0f) _actionCooldown = -1f;
        }
        if (followInput != null && GetCanvas() is { } canvas) followInput.anchoredPosition3D = ScreenToCanvas(canvas, Input.pointerPosition);
    }

    // ---- authored configuration ----

    /// <summary>
    /// The bar fills and is shown; the animator has the four states of the game and
    /// its switch; the activity sound has a clip.
    /// </summary>
    public override void CheckConfiguration(List<string> problems)
    {
        base.CheckConfiguration(problems);
        if (actionIncrement <= 0f) problems.Add($"actionIncrement is {actionIncrement}: the bar never fills");
        if (fillProgress == null) problems.Add("no progress bar (fillProgress)");
        if (audioSource?.clip == null) problems.Add("no activity sound (audioSource with a clip)");
        var controller = animatorObject?.controller;
        if (controller == null)
        {
            problems.Add("no animator with a controller (animatorObject)");
            return;
        }
        foreach (var (setting, state) in new[] { ("animationStart", animationStart), ("animationIdle", animationIdle), ("animationActive", animationActive), ("animationComplete", animationComplete) })
            if (controller.FindState(state) == null) problems.Add($"{setting}: the animator has no state '{state}'");
        if (!controller.parameters.Exists(p => p.name == animatorActiveVariable))
            problems.Add($"animatorActiveVariable: the animator has no parameter '{animatorActiveVariable}'");
    }

    /// <summary>A screen point as a point of the canvas's own rectangle, z 0.</summary>
    static Vector3 ScreenToCanvas(Canvas canvas, Vector2 pos)
    {
        var rt = canvas.rectTransform;
        if (rt == null || !rt.ScreenPointToLocalPoint(pos, out var local)) return Vector3.Zero;
        return new Vector3(local, 0f);
    }
}
