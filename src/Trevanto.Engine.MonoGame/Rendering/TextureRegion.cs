using Microsoft.Xna.Framework.Graphics;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>Where a texture source's pixels ended up: a texture of its own, or a place on an atlas page.</summary>
internal readonly record struct TextureRegion(Texture2D texture, int x, int y);
