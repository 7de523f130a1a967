namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>What one frame drew.</summary>
/// <param name="quads">Quads drawn (glyphs and the cached back included; into the cached back too when it was redrawn).</param>
/// <param name="drawCalls">Draw calls.</param>
/// <param name="fill">Pixels covered by all the quads over the target's pixels: 1 is the whole target once.</param>
/// <param name="cachedItems">Items at the back taken from the cached picture instead of being drawn.</param>
/// <param name="backRedrawn">Whether the cached back was redrawn in this frame.</param>
/// <param name="partial">The rectangle drawn (pixels, rows from the top) when only it changed over a target that kept the last frame; null for the whole frame.</param>
/// <param name="partialCandidate">Whether only items over an unchanged cached back changed: drawn partially had the target kept the last frame.</param>
public readonly record struct FrameCounts(int quads, int drawCalls, double fill, int cachedItems, bool backRedrawn,
    Microsoft.Xna.Framework.Rectangle? partial = null, bool partialCandidate = false);
