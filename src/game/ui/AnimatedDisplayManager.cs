using System.Collections;

namespace Vorn.UI;

using Platform.Core;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>
/// Runs solo transitions: the other views at a view's level hide, and the view shows. The
/// show runs here, not on the view, so stopping the view's routines does not stop it.
/// </summary>
public class AnimatedDisplayManager : Component
{
    public const string ObjectName = "[ADM]";

    /// <summary>The manager of the loaded scenes; one is made on an object "[ADM]" when there is none.</summary>
    public static AnimatedDisplayManager Get()
        => Scenes.FindFirst<AnimatedDisplayManager>() ?? new SceneObject(ObjectName).AddComponent<AnimatedDisplayManager>();

    public void SoloAnimated(AnimatedDisplayObject display, AnimatedDisplayObject.SoloTransition transition, Action<bool>? done)
        => StartRoutine(_SoloAnimated(display, transition, done));

    public IEnumerator _SoloAnimated(AnimatedDisplayObject display, AnimatedDisplayObject.SoloTransition transition, Action<bool>? done)
    {
        var hide = _HideAnimated(display.GetOthersAtSameLevel());
        if (transition == AnimatedDisplayObject.SoloTransition.Sync) yield return hide;
        else StartRoutine(hide);

        if (!display.activeSelf) display.SetActive(true);
        display.StopAllRoutines();
        // No "already shown" check: a solo on a shown view plays its show again.
        yield return display._SetActiveAnimated(true, done);
    }

    /// <summary>Hides the views of the list: plain ones at once, animated ones with their animation; ends when all are gone.</summary>
    public static IEnumerator _HideAnimated(List<DisplayObject> list)
    {
        List<AnimatedDisplayObject>? waiting = null;
        foreach (var d in list)
        {
            if (!d.isAlive) continue;
            if (d is not AnimatedDisplayObject ado)
            {
                d.SetActive(false);
                continue;
            }
            if (ado.GetState() is AoState.Active or AoState.Show)
            {
                ado.SetActiveAnimated(false);
                (waiting ??= new List<AnimatedDisplayObject>()).Add(ado);
            }
        }
        if (waiting == null) yield break;

        while (waiting.Count > 0)
        {
            yield return Wait.EndOfFrame;
            // A destroyed view will never switch itself off; it counts as gone.
            for (int i = waiting.Count - 1; i >= 0; i--)
                if (!waiting[i].isAlive || !waiting[i].activeSelf) waiting.RemoveAt(i);
        }
    }
}
