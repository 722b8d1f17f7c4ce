using System.Buffers.Binary;

namespace Platform.UI;

using Platform.Content;
using Platform.Rendering;

/// <summary>The outline an image draws inside its rectangle.</summary>
public enum SpriteShape
{
    Rectangle = 0,
    RoundedRectangle = 1,
    /// <summary>A circle, or an ellipse in a rectangle that is not square.</summary>
    Circle = 2,
    Star = 3,
    Heart = 4,
    Arrow = 5,
    /// <summary>A picture read from a PNG file.</summary>
    Picture = 6,
}

public enum ArrowDirection
{
    Right = 0,
    Up = 1,
    Left = 2,
    Down = 3,
}

/// <summary>
/// What an image draws: a picture from a PNG file under the resources folder (load it by path,
/// "sprites/leaf"), or a shape authored in content, either as its own YAML file or written inline
/// on the image: <c>sprite: {shape: Star, outlineWidth: 3, outlineColor: "#FFFFFF"}</c>. Shapes
/// are drawn smooth at any size. Lengths are canvas units.
/// </summary>
public sealed class Sprite : YamlAsset
{
    public SpriteShape shape = SpriteShape.RoundedRectangle;
    /// <summary>Corner radius of a rounded rectangle (also rounds the arrow a little).</summary>
    public float cornerRadius = 16f;
    /// <summary>Width of the outline drawn inside the edge; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.white;
    /// <summary>The shape's own fill, times the image's colour; clear for a hollow ring (the outline keeps the image's alpha).</summary>
    public Color fillColor = Color.white;
    /// <summary>How far the edge fades out, for soft shadows and glows; 0 for a crisp edge.</summary>
    public float softness;
    /// <summary>Points of a star.</summary>
    public int points = 5;
    /// <summary>Inner radius of a star as a fraction of its outer radius.</summary>
    public float innerRatio = 0.5f;
    public ArrowDirection direction = ArrowDirection.Right;

    /// <summary>The PNG file of a picture (full path), empty for shapes.</summary>
    public string pictureFile { get; private set; } = "";
    public int pixelWidth { get; private set; }
    public int pixelHeight { get; private set; }

    public bool isPicture => shape == SpriteShape.Picture;

    /// <summary>A shape made in code.</summary>
    public static Sprite Shape(SpriteShape shape, float cornerRadius = 16f, float outlineWidth = 0f, Color? outlineColor = null)
    {
        if (shape == SpriteShape.Picture) throw new ArgumentException("a picture is loaded from a PNG file", nameof(shape));
        return new Sprite { shape = shape, cornerRadius = cornerRadius, outlineWidth = outlineWidth, outlineColor = outlineColor ?? Color.white };
    }

    /// <summary>A picture from a PNG file; its size is read from the file's header.</summary>
    public static Sprite FromPng(string file, string assetPath = "")
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(file))
        {
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
                throw new FormatException($"{Path.GetFileName(file)} is too short to be a PNG image");
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new FormatException($"{Path.GetFileName(file)} is not a PNG image");
        int w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new FormatException($"{Path.GetFileName(file)} has no pixels");
        var s = new Sprite { shape = SpriteShape.Picture, pictureFile = Path.GetFullPath(file), pixelWidth = w, pixelHeight = h };
        s.assetPath = assetPath;
        return s;
    }

    internal static object Read(string fullPath, string assetPath)
    {
        try { return FromPng(fullPath, assetPath); }
        catch (FormatException e) { throw new ContentException(assetPath, 0, e.Message, e); }
    }

    protected override void OnLoaded() => Check();

    internal void Check()
    {
        if (shape == SpriteShape.Picture && pictureFile.Length == 0)
            throw new FormatException("a Picture sprite is a PNG file under resources; name the file by path instead of writing shape: Picture");
        if (cornerRadius < 0) throw new FormatException($"cornerRadius must not be negative (got {cornerRadius})");
        if (outlineWidth < 0) throw new FormatException($"outlineWidth must not be negative (got {outlineWidth})");
        if (softness < 0) throw new FormatException($"softness must not be negative (got {softness})");
        if (points < 3) throw new FormatException($"a star needs at least 3 points (got {points})");
        if (innerRatio <= 0 || innerRatio >= 1) throw new FormatException($"innerRatio must lie between 0 and 1 (got {innerRatio})");
    }
}
