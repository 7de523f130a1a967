/*
 * Selects where a new particle starts relative to its emitter's position.
 */
namespace Trevanto.Engine.Particles;

public enum EmitterShape
{
    Point = 0,
    Circle = 1,
    Box = 2,
}
