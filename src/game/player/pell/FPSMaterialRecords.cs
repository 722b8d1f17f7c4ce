namespace Pell;

using Platform.Rendering;

/// <summary>A material of the character's body and the part it belongs to, guessed from its name.</summary>
public readonly record struct FPSMaterialEntry(Material? material, FPSBodyPart bodyPart)
{
    public FPSMaterialEntry(Material? material) : this(material, Guess(material?.name)) { }

    /// <summary>" arm" is an arm, else " head" a head, else " leg" a leg, else the body (case matters, so does the space).</summary>
    public static FPSBodyPart Guess(string? materialName)
    {
        if (string.IsNullOrEmpty(materialName)) return FPSBodyPart.Body;
        if (materialName.Contains(" arm", StringComparison.Ordinal)) return FPSBodyPart.Arms;
        if (materialName.Contains(" head", StringComparison.Ordinal)) return FPSBodyPart.Head;
        if (materialName.Contains(" leg", StringComparison.Ordinal)) return FPSBodyPart.Legs;
        return FPSBodyPart.Body;
    }
}

/// <summary>A renderer of the body with one entry per material slot, in slot order.</summary>
public sealed class RendererEntry
{
    public MeshRenderer? renderer;
    public List<FPSMaterialEntry> materialEntries = new();
}

/// <summary>A renderer's materials as authored, and which of its slots belong to which part.</summary>
public sealed class RendererMaterialData
{
    public MeshRenderer? renderer;
    public Material?[] originalMaterials = Array.Empty<Material?>();
    public Dictionary<FPSBodyPart, int[]> matLookup = new();

    public RendererMaterialData() { }

    public RendererMaterialData(MeshRenderer renderer, Material?[] originals, List<int> body, List<int> head, List<int> arms, List<int> legs)
    {
        this.renderer = renderer;
        originalMaterials = originals;
        matLookup = new Dictionary<FPSBodyPart, int[]>
        {
            [FPSBodyPart.Body] = body.ToArray(),
            [FPSBodyPart.Head] = head.ToArray(),
            [FPSBodyPart.Arms] = arms.ToArray(),
            [FPSBodyPart.Legs] = legs.ToArray(),
        };
    }
}
