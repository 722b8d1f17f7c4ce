namespace Platform.Core;

/// <summary>
/// An object tree loaded from a template file. Its objects are never part of a scene: they
/// take no hooks and run nothing. <see cref="SceneObject.Instantiate(Template, Transform?)"/>
/// makes live copies.
/// </summary>
public sealed class Template : IAsset
{
    internal Template(string assetPath, SceneObject root)
    {
        this.assetPath = assetPath;
        this.root = root;
    }

    public string assetPath { get; }
    public SceneObject root { get; }
    public string name => root.name;

    public T? GetComponent<T>() where T : class => root.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => root.GetComponentInChildren<T>(true);

    public override string ToString() => $"template {assetPath}";
}
