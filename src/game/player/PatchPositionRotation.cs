using System.Numerics;
using Platform.Core;

/// <summary>Moves and turns its object by set amounts, or to set values, when an event asks.</summary>
public class PatchPositionRotation : Component
{
    public bool patchPosition;
    public bool patchRotation;
    public bool relative;
    public Vector3 position;
    public Vector3 rotation;

    public void Patch()
    {
        if (patchPosition)
        {
            if (relative) transform.Translate(position);
            else transform.localPosition = position;
        }
        if (patchRotation)
        {
            if (relative) transform.Rotate(rotation);
            else transform.localEulerAngles = rotation;
        }
    }
}
