using System.Numerics;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// A named picture: a rectangle of a texture with a pivot, optional nine-slice borders and its
/// pixels per world unit. Rectangle in texture pixels with a top-left origin; pivot and borders
/// as usual for sprites: pivot (0, 0) is the lower left corner, borders (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, TextureSource texture, float pixelsPerUnit = 100f, Vector2? pivot = null,
        Vector4 border = default, (int x, int y, int w, int h)? rect = null)
    {
        this.name = name;
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        this.border = border;
        this.rect = rect ?? (0, 0, texture.width, texture.height);
    }

    public string name { get; }
    public TextureSource texture { get; }
    public float pixelsPerUnit { get; }
    public Vector2 pivot { get; }
    public Vector4 border { get; }
    public (int x, int y, int w, int h) rect { get; }

    /// <summary>True for the magenta stand-in of a missing sprite.</summary>
    public bool isPlaceholder { get; init; }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.w / pixelsPerUnit, rect.h / pixelsPerUnit);

    public bool hasBorder => border != Vector4.Zero;

    /// <summary>A sprite from PNG or JPEG bytes (an avatar picture); null when the header is unreadable.</summary>
    public static Sprite? FromImageBytes(string name, byte[] bytes, float pixelsPerUnit = 100f)
    {
        if (!ImageInfo.TryReadSize(bytes, out var w, out var h))
            return null;
        return new Sprite(name, TextureSource.FromEncoded(name, bytes, w, h), pixelsPerUnit);
    }

    /// <summary>A sprite of one texture pixel shown as one world unit.</summary>
    public static Sprite Solid(string name, byte r, byte g, byte b, byte a = 255) =>
        new(name, TextureSource.Solid(name, r, g, b, a), 1f);
}
