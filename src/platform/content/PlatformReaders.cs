using System.Runtime.CompilerServices;

namespace Platform.Content;

using Platform.Audio;
using Platform.Rendering;

/// <summary>Teaches the resource library the platform's own file kinds as soon as the engine's code loads.</summary>
internal static class PlatformReaders
{
#pragma warning disable CA2255 // the readers must be known before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ResourceLibrary.RegisterReader<Texture>(new[] { ".png", ".yaml", ".yml" }, static (f, p) => (Texture)Texture.Read(f, p));
        ResourceLibrary.RegisterReader<AudioClip>(new[] { ".wav", ".ogg", ".yaml", ".yml" }, static (f, p) => (AudioClip)AudioClip.Read(f, p));
    }
}
