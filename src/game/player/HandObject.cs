using System.Numerics;
using Platform.Core;
using Platform.Diagnostics;
using Platform.Scenes;

/// <summary>A tool that the first-person character holds: on start it goes into her hand, hidden until shown when <see cref="startHidden"/>.</summary>
public class HandObject : Component
{
    public bool rightHand = true;
    public bool startHidden = true;

    protected override void OnStart()
    {
        var player = Scenes.FindFirst<FpPlayerController>();
        var hand = player == null ? null : rightHand ? player.GetRightHand() : player.GetLeftHand();
        if (hand == null)
        {
            Log.Warning($"{displayName}: no first-person hand to hold it");
            return;
        }
        transform.SetParent(hand.transform, true);
        transform.localPosition = Vector3.Zero;
        transform.localEulerAngles = Vector3.Zero;
        if (startHidden) sceneObject.SetActive(false);
    }
}
