using System.Collections;
using Platform.Core;
using Platform.IK;
using Platform.Scenes;

/// <summary>
/// Something a hand of the first-person character reaches for: activating it points the arm's
/// solver at this object and blends its weights in; releasing blends them out and then lets
/// the arm go.
/// </summary>
public class IKHandTarget : Component
{
    public bool rightHand = true;
    public bool becomeCharacterChild;
    public bool activateOnStart;
    public float targetWeight = 1f;
    public bool includeRotation = true;
    public float easeIn = 0.5f;
    public float easeOut = 0.5f;

    protected FpPlayerController? _player;
    protected LimbIK? _ik;
    protected bool _activated;

    public bool IsActivated() => _activated;
    public LimbIK? GetSolver() => _ik;

    protected override void OnStart()
    {
        _player = Scenes.FindFirst<FpPlayerController>();
        if (_player == null) return;
        if (becomeCharacterChild && _player.GetModel() is { } model) transform.SetParent(model.transform, true);
        _ik = rightHand ? _player.GetRightHandIK() : _player.GetLeftHandIK();
        if (activateOnStart) ActivateIK();
    }

    public void ActivateIK()
    {
        if (_ik == null) return;
        // A release still running would let go of this reach at its end.
        StopRoutine(nameof(_LetGo));
        _ik.target = transform;
        SetWeightOverTime(_ik, 0f, targetWeight, easeIn);
        _ik.enabled = true;
        _activated = true;
    }

    public void ReleaseIK()
    {
        if (_ik == null || _ik.target == null) return;
        SetWeightOverTime(_ik, targetWeight, 0f, easeOut);
        StartRoutine(_LetGo(_ik), nameof(_LetGo));
        _activated = false;
    }

    IEnumerator _LetGo(LimbIK ik)
    {
        yield return Wait.Seconds(easeOut);
        ik.target = null;
        ik.enabled = false;
    }

    public void SetWeightOverTime(LimbIK solver, float from, float to, float duration)
    {
        IKWeights.Position(solver, from, to, duration);
        if (includeRotation) IKWeights.Rotation(solver, from, to, duration);
        else IKWeights.Rotation(solver, 0f, 0f, duration);
    }

    protected override void OnDisable() => _activated = false;
}
