namespace Platform.Content;

using Platform.Core;

/// <summary>Holds the running engine's resource library, made on first use from the content folder.</summary>
public sealed class ContentSystem : EngineSystem
{
    ResourceLibrary? _library;

    public ResourceLibrary library => _library ??= new ResourceLibrary(engine, ContentRoots.Of(engine.options));

    /// <summary>Puts another library in place of the running one (a reload of changed content).</summary>
    public void Replace(ResourceLibrary library) => _library = library;
}

public static class EngineContent
{
    extension(Engine engine)
    {
        /// <summary>Templates and assets under the content folder's resources.</summary>
        public ResourceLibrary resources => engine.GetSystem<ContentSystem>().library;
    }
}
