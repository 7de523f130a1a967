using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>
/// The 2D camera. At the native 4:3 size it shows 27.2 × 20.4 world units (100 pixels a unit at
/// 2720 × 2040). Wider screens keep the height and show more width; narrower ones keep the width.
/// It turns with its transform's z rotation (180° for the player opposite). Screen coordinates are
/// pixels from the top-left corner, y down.
/// </summary>
public sealed class Camera : Component
{
    public const float kPixelsPerUnit = 100f;
    public const int kNativeWidth = 2720;
    public const int kNativeHeight = 2040;
    public const float kNativeAspect = kNativeWidth / (float)kNativeHeight;
    public const float kDefaultZ = -10f;

    public Color backgroundColor { get; set; } = new(0.16f, 0.11f, 0.08f);

    public float nativeWorldWidth => kNativeWidth / kPixelsPerUnit;
    public float nativeWorldHeight => kNativeHeight / kPixelsPerUnit;

    public float pixelWidth => world.screenWidth;
    public float pixelHeight => world.screenHeight;
    public float aspect => pixelWidth / pixelHeight;

    /// <summary>Half of the visible height in world units.</summary>
    public float orthographicSize =>
        aspect >= kNativeAspect ? nativeWorldHeight / 2f : nativeWorldWidth / aspect / 2f;

    public float viewHeight => orthographicSize * 2f;
    public float viewWidth => viewHeight * aspect;

    /// <summary>Screen pixels per world unit.</summary>
    public float pixelsPerUnitOnScreen => pixelHeight / viewHeight;

    public float rotationDegrees => transform.eulerAngles.Z;

    /// <summary>The visible world rectangle around the camera (unrotated).</summary>
    public Rect screenExtents
    {
        get
        {
            var p = transform.position;
            return Rect.FromCenter(new Vector2(p.X, p.Y), new Vector2(viewWidth, viewHeight));
        }
    }

    /// <summary>World (x, y) → screen pixels.</summary>
    public Matrix3x2 worldToScreenMatrix
    {
        get
        {
            var p = transform.position;
            var k = pixelsPerUnitOnScreen;
            return Matrix3x2.CreateTranslation(-p.X, -p.Y)
                * Matrix3x2.CreateRotation(-rotationDegrees * MathF.PI / 180f)
                * Matrix3x2.CreateScale(k, -k)
                * Matrix3x2.CreateTranslation(pixelWidth / 2f, pixelHeight / 2f);
        }
    }

    public Vector2 worldToScreen(Vector3 worldPoint) => Vector2.Transform(new Vector2(worldPoint.X, worldPoint.Y), worldToScreenMatrix);

    public Vector3 screenToWorld(Vector2 screenPoint)
    {
        Matrix3x2.Invert(worldToScreenMatrix, out var inv);
        var w = Vector2.Transform(screenPoint, inv);
        return new Vector3(w.X, w.Y, 0f);
    }

    internal void resetView()
    {
        transform.localPosition = new Vector3(0f, 0f, kDefaultZ);
        transform.localEulerAngles = Vector3.Zero;
        transform.localScale = Vector3.One;
    }

    public override void awake() => resetView();
}
