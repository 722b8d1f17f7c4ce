using System.Numerics;

namespace Platform.Rendering;

using Platform.Content;

/// <summary>
/// How a surface looks: a colour and an optional texture (repeated <see cref="tiling"/> times
/// across the shape). A material file under resources is shared by every renderer that names
/// it; <see cref="MeshRenderer.material"/> gives a renderer its own copy to change.
/// <code>
/// # content/resources/materials/bark.yaml
/// color: "#A47551"
/// texture: textures/bark      # a PNG file or a texture recipe
/// tiling: [2, 1]
/// </code>
/// </summary>
public sealed class Material : YamlAsset
{
    public string name = "";
    public Color color = Color.white;
    public Texture? texture;
    public Vector2 tiling = Vector2.One;

    internal MeshRenderer? _instanceOf;

    public Material() { }

    public Material(Color color) => this.color = color;

    /// <summary>A copy of another material (sharing its texture).</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        texture = source.texture;
        tiling = source.tiling;
    }

    /// <summary>True for a renderer's own copy made by <see cref="MeshRenderer.material"/>.</summary>
    public bool isInstance => _instanceOf != null;
}
