using System.Collections;
using Platform.Core;

/// <summary>Switches its object off a while after it starts.</summary>
public class DisableInSeconds : Component
{
    public float seconds = 1f;

    protected override void OnStart() => StartRoutine(_Disable(), nameof(_Disable));

    IEnumerator _Disable()
    {
        yield return Wait.Seconds(seconds);
        sceneObject.SetActive(false);
    }
}
