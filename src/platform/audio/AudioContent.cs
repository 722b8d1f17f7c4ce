using System.Runtime.CompilerServices;

namespace Platform.Audio;

using Platform.Content;

/// <summary>Teaches the content loader sound files as soon as the engine's code loads.</summary>
internal static class AudioContent
{
#pragma warning disable CA2255 // the readers must be known before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
        => ResourceLibrary.RegisterReader<AudioClip>(new[] { ".wav", ".ogg", ".yaml", ".yml" }, static (f, p) => (AudioClip)AudioClip.Read(f, p));
}
