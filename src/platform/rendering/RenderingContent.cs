/*
 * Registers a texture file reader and a colour value parser with the content loader from a module
 * initializer, so no caller has to invoke it.
 */
using System.Runtime.CompilerServices;

namespace Platform.Rendering;

using Platform.Content;

/// <summary>Teaches the content loader colours and textures as soon as the engine's code loads.</summary>
internal static class RenderingContent
{
#pragma warning disable CA2255 // the kinds must be known before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Texture.Read tells a YAML recipe from a PNG by the path and returns object, hence the
        // cast.
        ResourceLibrary.RegisterReader<Texture>(new[] { ".png", ".yaml", ".yml" }, static (f, p) => (Texture)Texture.Read(f, p));
        ContentKinds.RegisterValue(static t => t == typeof(Color), "a colour [r, g, b] or [r, g, b, a] in 0..1, \"#RRGGBB\" or a colour name ($name)", static (v, t) =>
        {
            if (v.text is { } text) return Color.TryParseHex(text, out var hex) ? hex : throw v.Expected(t);
            var f = v.Numbers(3, 4, t);
            // Without a fourth number alpha is 1, so [1, 0, 0] gives opaque red.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        });
    }
}
