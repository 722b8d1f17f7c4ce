using System.Collections;
using System.Numerics;

namespace Vorn.UI;

using Platform.Core;

/// <summary>Spins its object about its own axes while shown; <see cref="rotation"/> is a tenth of the degrees per second.</summary>
public class OaRotate : ObjectAnimationHandler
{
    public Vector3 rotation;

    public override IEnumerator Active()
    {
        while (enabled)
        {
            transform.Rotate(rotation * Clock.deltaTime * 10f);
            yield return Wait.EndOfFrame;
        }
        yield return EndOfFrameOnce();
    }
}
