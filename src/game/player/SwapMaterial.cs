using Platform.Core;
using Platform.Rendering;

/// <summary>Gives the renderer on its object another material when an event asks.</summary>
public class SwapMaterial : Component
{
    public Material? swapMaterial;

    public void Swap()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.sharedMaterial = swapMaterial;
    }
}
