/*
 * Alpha is zero, so a default DrawItem blends by alpha.
 */
namespace Trevanto.Engine.Rendering;

public enum BlendMode
{
    Alpha = 0,
    Additive = 1,
}
