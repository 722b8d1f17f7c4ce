namespace Platform.Rendering;

using Platform.Core;

public enum MeshShape
{
    Box = 0,
    Sphere = 1,
    Cylinder = 2,
    Plane = 3,
    Capsule = 4,
    Cone = 5,
    Quad = 6,
}

/// <summary>
/// Draws a simple lit shape of unit size, scaled by the object's transform. Sizes before
/// scaling: box 1 on each side; sphere diameter 1; cylinder diameter 1 and height 1; plane
/// 1 x 1 facing up (seen from above only); quad 1 x 1 standing in x and y, facing -z (seen
/// by a camera looking along +z); cone height 1 with its base at y -0.5; capsule diameter 1
/// and height 2. All are centred on the object.
///
/// The surface colour is the material's colour times <see cref="color"/>, which tints it
/// (white leaves the material as it is; without a material it is the colour).
/// </summary>
public class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Color color = Color.white;
    /// <summary>Shapes that ignore lights (sky, glow) draw in their plain colour.</summary>
    public bool unlit;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>The material as set, possibly shared with other renderers.</summary>
    public Material? sharedMaterial;

    /// <summary>
    /// This renderer's own material: the first use makes a copy of the shared one (or a plain
    /// white one), so changing it changes this renderer alone. Setting it shares the given one.
    /// </summary>
    public Material material
    {
        get
        {
            if (sharedMaterial == null || !ReferenceEquals(sharedMaterial._instanceOf, this))
            {
                var copy = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                copy.name = (sharedMaterial?.name is { Length: > 0 } n ? n : shape.ToString()) + " (Instance)";
                copy._instanceOf = this;
                sharedMaterial = copy;
            }
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The renderer's materials (one slot); reading makes them its own, as <see cref="material"/> does.</summary>
    public Material[] materials
    {
        get => new[] { material };
        set => sharedMaterial = value.Length > 0 ? value[0] : null;
    }

    /// <summary>The colour the shape is drawn in.</summary>
    public Color surfaceColor => sharedMaterial != null ? sharedMaterial.color * color : color;

    public Texture? texture => sharedMaterial?.texture;
}
