using System.Numerics;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// One thing to draw. A quad has four world corners (bottom-left, bottom-right, top-right,
/// top-left of the source rectangle); a text has its lines and a local-to-world matrix whose
/// local unit is one world unit with y up and the origin at the text's anchor.
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public int layer;
    public int order;
    public float z;
    public long sequence;
    public Color color;
    public BlendMode blend;

    /// <summary>World rectangle outside which nothing of the item shows (when hasClip).</summary>
    public bool hasClip;
    public Rect clip;

    public TextureSource? texture;
    public int srcX, srcY, srcW, srcH;
    public Vector2 bottomLeft, bottomRight, topRight, topLeft;

    public TextLayout? text;
    public Matrix3x2 matrix;
}
