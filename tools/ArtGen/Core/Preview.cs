/*
 * Decodes saved sprites from Art.SpriteDir and composes them into one picture, so the sprites have
 * to exist before Write runs. The local function put does the work: it reads a PNG and its
 * optional JSON, turns world units into pixels and draws around the pivot. Calls paint in order,
 * later ones over earlier ones, so the background has to come first.
 */
using SkiaSharp;
using Trevanto.ArtGen.Sprites;

namespace Trevanto.ArtGen.Core;

/// <summary>A mock game screen built from the generated sprites, to judge the look at a window size.</summary>
internal static class Preview
{
    public static void Write(string path, int width, int height)
    {
        // The view is 20.4 world units high whatever the width: a height of 1020 gives 50 pixels
        // per unit, and a wider picture just shows more at the sides.
        float ppu = height / 20.4f;
        using var bmp = Art.Render(width, height, c =>
        {
            c.Clear(SKColors.Black);
            void put(string name, float x, float y, float scale = 1, float rot = 0)
            {
                var file = Path.Combine(Art.SpriteDir, name + ".png");
                var meta = Path.Combine(Art.SpriteDir, name + ".json");
                using var b = SKBitmap.Decode(file);
                // An image that cannot be decoded is left out and the rest of the screen is still
                // drawn.
                if (b == null)
                    return;
                // These values stand when the JSON file or one of its properties is absent.
                float spritePpu = 100, px = 0.5f, py = 0.5f;
                if (File.Exists(meta))
                {
                    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(meta));
                    if (doc.RootElement.TryGetProperty("ppu", out var u))
                        spritePpu = u.GetSingle();
                    if (doc.RootElement.TryGetProperty("pivot", out var p))
                    {
                        px = p[0].GetSingle();
                        py = p[1].GetSingle();
                    }
                }
                // Image pixels over spritePpu give world units. At 50 screen pixels per unit, a
                // 220 pixel sprite with ppu 100 comes out 110 wide.
                float w = b.Width / spritePpu * ppu * scale, h = b.Height / spritePpu * ppu * scale;
                float sx = (width / 2f) + (x * ppu), sy = (height / 2f) - (y * ppu);
                c.Save();
                c.RotateDegrees(rot, sx, sy);
                using var img = SKImage.FromBitmap(b);
                // Pivot y counts from the bottom edge while screen y grows downwards, so 1 - py is
                // the share above the anchor; py = 1 puts the top edge at sy.
                c.DrawImage(img, new SKRect(sx - (px * w), sy - ((1 - py) * h), sx - (px * w) + w, sy - ((1 - py) * h) + h),
                    new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                c.Restore();
            }
            put("background", 0, 0);
            put("tableRing", 0, 0);
            var places = Board.TablePlaces();
            // Paired by index with the twelve table places, so the order decides which plate and
            // flag land where.
            string[] codes = ["Afr", "Chi", "Deu", "Eng", "Fra", "Ita", "Ind", "Kub", "Spa", "Trk", "Rus", "USA"];
            for (int i = 0; i < places.Count; i++)
            {
                put("plate" + codes[i], places[i].X, places[i].Y);
                put("Flag-" + codes[i], places[i].X, places[i].Y + 0.15f, 0.8f);
            }
            put("Guest-Chi-F", 2.8f, 4);
            put("Guest-Eng-M", 0, 4);
            put("Guest-Jok-M", 5.6f, 0);
            put("Guest-Ita-F", -2.8f, -4);
            put("seatMarker", -5.6f, 0);
            put("barSeats", -13.4f, 10.1f);
            put("bar2", -3.6f, 9.0f, 0.8f);
            for (int i = 0; i < 3; i++)
                put(new[] { "Guest-Deu-M", "Guest-Kub-F", "Guest-Rus-M" }[i], -12.8f + (1.6f * i), 9.7f, 0.5f);
            put("stackGuest", 9.6f, 8.2f);
            put("stackTable", 12.0f, 8.2f);
            put("stackCounter", 9.6f, 6.6f);
            put("stackCounter", 12.0f, 6.6f);
            string[] hand = ["Guest-Afr-M", "Guest-Spa-F", "Guest-USA-M", "Guest-Ind-F", "Guest-Trk-M"];
            for (int i = 0; i < 5; i++)
                put(hand[i], 4.6f + (1.8f * i), -8.9f);
            // Painted before handBoard at the same spot, so it lies underneath.
            put("handBoardHighlight", -11.0f, -6.2f, 0.8f);
            put("handBoard", -11.0f, -6.2f, 0.8f);
            put("Char-Fra-F", -12.6f, -6.2f, 0.3f);
            put("handBoard", -11.0f, -7.8f, 0.8f);
            put("Char-USA-M", -12.6f, -7.8f, 0.3f);
            put("button-menu-up", -12.6f, -9.4f, 0.8f);
            put("multiply-2", -10.8f, -9.4f, 0.8f);
            put("scoreStar", 2.8f, 5.6f);
            put("handPointing", 7.0f, 1.0f);
            put("stopwatch", 14.5f, 3.5f, 0.8f);
        });
        Art.WritePng(bmp, path);
    }
}
