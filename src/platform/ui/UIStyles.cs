using System.Runtime.CompilerServices;

namespace Platform.UI;

using Platform.Content;

/// <summary>
/// Shared looks of UI content: sprite presets ("$name" wherever a sprite is expected, or
/// "style: $name" inside a sprite written in place) from resources/Styles/sprites.yaml, and text
/// styles ("style: $name" on a text label) from resources/Styles/text.yaml.
/// </summary>
internal static class UIStyles
{
#pragma warning disable CA2255 // the kinds must be known before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ContentStyles.Register<Sprite>("sprites", "sprite");
        ContentStyles.Register<TextLabel>("text", "text style");
    }
}
