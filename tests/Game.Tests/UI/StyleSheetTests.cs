using System.Reflection;
using Vorn.UI;

namespace Game.Tests.UI;

using Platform.Content;
using Platform.Hosting;
using Platform.Rendering;
using Platform.UI;

/// <summary>The game's style sheets as authored: every name reads, and the palette holds what code relies on.</summary>
public class StyleSheetTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_named_colour_and_sprite_reads_and_the_palette_holds_the_fixed_pastels_and_the_haptic_cue_colours()
    {
        var resources = _host.engine.resources;
        foreach (var name in ContentStyles.Names<Color>(resources)) Assert.True(ContentStyles.TryGet<Color>(resources, name, out _), name);
        foreach (var name in ContentStyles.Names<Sprite>(resources)) Assert.True(ContentStyles.TryGet<Sprite>(resources, name, out _), name);
        Assert.NotEmpty(ContentStyles.Names<TextLabel>(resources));

        // The buttons' fixed reds and greens: PastelColors.Red0 is pastel-red-0 in the sheet.
        foreach (var field in typeof(PastelColors).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var name = "pastel-" + field.Name[..^1].ToLowerInvariant() + "-" + field.Name[^1];
            Assert.True(ContentStyles.TryGet<Color>(resources, name, out var named), $"no colour {name}");
            Assert.Equal((Color)field.GetValue(null)!, named);
        }
        // The desktop draws haptic cues in these.
        foreach (var name in new[] { "ink", "lavender", "white" }) Assert.True(ContentStyles.TryGet<Color>(resources, name, out _), name);
    }
}
