/*
 * Selects whether DrawList.signature hashes an item's text or texture fields.
 */
namespace Trevanto.Engine.Rendering;

public enum DrawKind
{
    Quad = 0,
    Text = 1,
}
