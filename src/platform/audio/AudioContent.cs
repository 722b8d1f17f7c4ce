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
    {
        ResourceLibrary.RegisterReader<AudioClip>(new[] { ".wav", ".ogg", ".yaml", ".yml" }, static (f, p) => (AudioClip)AudioClip.Read(f, p));
        // A timeline's sounds are read with it; one that does not read is reported when it plays.
        Platform.Timeline.AudioTrack.readAhead = static path =>
        {
            try { ResourceLibrary.reading?.Load<AudioClip>(path); }
            catch (ContentException) { }
        };
    }
}
