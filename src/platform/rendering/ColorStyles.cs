using System.Runtime.CompilerServices;

namespace Platform.Rendering;

using Platform.Content;

/// <summary>Named colours: "$name" wherever a colour is expected, from resources/Styles/colors.yaml.</summary>
internal static class ColorStyles
{
#pragma warning disable CA2255 // the kinds must be known before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentStyles.Register<Color>("colors", "colour");
}
