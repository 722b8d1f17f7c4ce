using System.Runtime.CompilerServices;

namespace Platform.UI;

using Platform.Content;

/// <summary>Teaches the content loader sprites and the rectangles of UI objects as soon as the engine's code loads.</summary>
internal static class UIContent
{
#pragma warning disable CA2255 // the kinds must be known before any content is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Sprites are PNG pictures or shapes written in YAML.
        ResourceLibrary.RegisterReader<Sprite>(new[] { ".png", ".yaml", ".yml" }, static (f, p) => (Sprite)Sprite.Read(f, p));
        ContentKinds.RegisterRect(typeof(RectTransform), RectTransform.IsNeededBy, static (t, read) =>
        {
            var rt = (RectTransform)t;
            // Anchors and pivot first, so the anchored position is measured from the final anchor point.
            rt.anchorMin = read("anchorMin", rt.anchorMin);
            rt.anchorMax = read("anchorMax", rt.anchorMax);
            rt.pivot = read("pivot", rt.pivot);
            rt.sizeDelta = read("sizeDelta", rt.sizeDelta);
            rt.anchoredPosition = read("anchoredPosition", rt.anchoredPosition);
        });
    }
}
