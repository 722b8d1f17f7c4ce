namespace Pell;

using Platform.Core;
using Platform.Rendering;

/// <summary>
/// Hides parts of the first-person character's body by giving their material slots an invisible
/// material, and shows them again with the materials they were authored with. On creation it
/// reads the renderers below it (leaving out those under <see cref="ignoreRenderersOn"/>, the
/// held tools for example) and sorts each slot into a part by its material's name. Going
/// first person hides the parts listed in <see cref="hideInFirstPerson"/>.
/// </summary>
public class FPSMaterialController : Component
{
    public List<Transform> ignoreRenderersOn = new();
    public List<FPSBodyPart> hideInFirstPerson = new();
    /// <summary>Put in place of a hidden part; without one, a fully see-through material is made.</summary>
    public Material? invisibleMaterial;

    [NotSetting] public List<RendererEntry> renderers = new();
    [NotSetting] public List<RendererMaterialData> materialData = new();

    protected override void OnCreate()
    {
        invisibleMaterial ??= new Material(Color.clear) { name = "invisible" };
        Collect();
    }

    /// <summary>Reads the renderers below again (after the body was changed).</summary>
    public void Collect()
    {
        renderers.Clear();
        materialData.Clear();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (Ignored(r.transform)) continue;
            Material?[] slots = { r.sharedMaterial };
            var entry = new RendererEntry { renderer = r };
            List<int> body = new(), head = new(), arms = new(), legs = new();
            for (int i = 0; i < slots.Length; i++)
            {
                var e = new FPSMaterialEntry(slots[i]);
                entry.materialEntries.Add(e);
                (e.bodyPart switch { FPSBodyPart.Head => head, FPSBodyPart.Arms => arms, FPSBodyPart.Legs => legs, _ => body }).Add(i);
            }
            renderers.Add(entry);
            materialData.Add(new RendererMaterialData(r, slots, body, head, arms, legs));
        }
    }

    bool Ignored(Transform t)
    {
        foreach (var skip in ignoreRenderersOn)
            if (skip != null && (t == skip || t.IsChildOf(skip))) return true;
        return false;
    }

    public void SetBodyPartVisible(FPSBodyPart part, bool visible)
    {
        foreach (var data in materialData)
        {
            if (data.renderer == null || !data.renderer.isAlive) continue;
            if (!data.matLookup.TryGetValue(part, out var indices) || indices.Length == 0) continue;
            // A renderer draws one material slot.
            var shared = new[] { data.renderer.sharedMaterial };
            foreach (int i in indices)
                if (i >= 0 && i < shared.Length) shared[i] = visible ? data.originalMaterials[i] : invisibleMaterial;
            data.renderer.sharedMaterial = shared[0];
        }
    }

    /// <summary>Hides (first person) or shows again the parts listed in <see cref="hideInFirstPerson"/>.</summary>
    public void SetFirstPerson(bool firstPerson)
    {
        foreach (var part in hideInFirstPerson) SetBodyPartVisible(part, !firstPerson);
    }
}
