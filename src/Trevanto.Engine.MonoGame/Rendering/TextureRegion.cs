using Microsoft.Xna.Framework.Graphics;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>Where a texture source's pixels ended up: a texture of its own, or a place on an atlas page;
/// opaque when every pixel of the source is (it may then be drawn without blending).</summary>
internal readonly record struct TextureRegion(Texture2D texture, int x, int y, bool opaque = false);
