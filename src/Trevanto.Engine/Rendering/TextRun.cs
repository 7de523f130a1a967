using System.Numerics;
using Trevanto.Engine.Maths;

namespace Trevanto.Engine.Rendering;

/// <summary>A piece of one line in one colour; position is its top-left corner in local units (y up).</summary>
public readonly record struct TextRun(string text, Color color, Vector2 position = default, float width = 0f);
