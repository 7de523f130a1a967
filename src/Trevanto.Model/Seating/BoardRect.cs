using System.Numerics;

namespace Trevanto.Model;

/// <summary>An axis-aligned rectangle in world units; left and lower edges inclusive, right and upper exclusive.</summary>
public readonly record struct BoardRect(float xMin, float yMin, float width, float height)
{
    public float xMax => xMin + width;

    public float yMax => yMin + height;

    public Vector2 center => new(xMin + width / 2, yMin + height / 2);

    public static BoardRect FromCenter(Vector2 center, float width, float height) =>
        new(center.X - width / 2, center.Y - height / 2, width, height);

    public bool contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
}
