
/*
 * Turns clip weights into show and hide calls on the track's bound object. ProcessFrame looks up
 * the target and its components afresh, records the starting state on the first frame, then calls
 * Show or Hide, which act only when _show disagrees. OnTearDown puts back the recorded _wasActive,
 * and OnReplay clears the state.
 */
namespace Vorn.UI;

using Platform.Core;
using Platform.Timeline;
using Platform.Tweens;

/// <summary>
/// Shows the bound object while any clip of the track covers the play head and hides it
/// otherwise. Only changes of the wanted visibility cause requests. When the play ends the
/// object gets back the active flag it had before the first frame.
/// </summary>
public class ShowHideMixerBehaviour : TrackMixer
{
    public SceneObject? _target;
    public DisplayObject? _do;
    public AnimatedDisplayObject? _ado;
    public AnimatedObject? _ao;
    public bool _first;
    public bool _wasActive;
    public bool _show;

    /// <summary>
    /// A leftover true in _show would make Show skip an object that starts inactive under a clip,
    /// because the first frame does not write _show in that case.
    /// </summary>
    protected override bool OnReplay()
    {
        _target = null;
        _do = null;
        _ado = null;
        _ao = null;
        _first = false;
        _wasActive = false;
        _show = false;
        return true;
    }

    protected override void ProcessFrame(EngineObject? binding)
    {
        var target = ObjectOf(binding);
        _target = target;
        if (target == null) return;
        _ado = target.GetComponent<AnimatedDisplayObject>();
        _do = target.GetComponent<DisplayObject>();
        _ao = target.GetComponent<AnimatedObject>();

        bool visible = false;
        for (int i = 0; i < inputCount; i++)
        {
            if (GetInputWeight(i) > 0f)
            {
                visible = true;
                break;
            }
        }

        // The starting state is set without animation: with no clip the object is switched off at
        // once, and an active one under a clip counts as shown. An inactive one under a clip
        // leaves _show false, so Show makes the request.
        if (!_first)
        {
            _wasActive = target.activeSelf;
            if (!visible)
            {
                target.SetActive(false);
                _show = false;
            }
            else if (target.activeSelf) _show = true;
            _first = true;
        }

        if (visible) Show();
        else Hide();
    }

    void Show()
    {
        if (_show || !EngineObject.Alive(_target)) return;
        // Only the first component found gets the request; the bare active flag is the last
        // resort.
        if (_ado != null) _ado.SetActiveAnimated(true);
        else if (_do != null) _do.SetActive(true);
        else if (_ao != null) _ao.SetActiveAnimated(true);
        else _target!.SetActive(true);
        _show = true;
    }

    void Hide()
    {
        if (!_show || !EngineObject.Alive(_target)) return;
        if (_ado != null) _ado.SetActiveAnimated(false);
        else if (_do != null) _do.SetActive(false);
        else if (_ao != null) _ao.SetActiveAnimated(false);
        else _target!.SetActive(false);
        _show = false;
    }

    protected override void OnTearDown(EngineObject? binding)
    {
        _first = false;
        if (EngineObject.Alive(_target)) _target!.SetActive(_wasActive);
    }
}
