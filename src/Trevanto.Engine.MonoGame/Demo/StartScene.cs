/*
 * Builds a demonstration scene in code, without a scene file. Register stores Build under kName;
 * Build then places the background, logo or title, side cards, greeting panel, caption and
 * optional glitter, front to back by their z values. Missing sprites do not stop it: the logo
 * falls back to text, the background to a gradient and a card to a generated picture. After Build
 * returns, tweens, delayed calls and a resize handler keep the scene moving and fitted.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Layout;
using Trevanto.Engine.Maths;
using Trevanto.Engine.Particles;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;

namespace Trevanto.Engine.MonoGame.Demo;

/// <summary>A showcase scene of the engine (the start scene until the game's scenes are wired in): café background, gliding cards, one line per language.</summary>
public static class StartScene
{
    public const string kName = "Start";

    /// <summary>
    /// Each entry must start with a two-letter language code: Build cuts it off with [..2] for the
    /// object's name and the coloured prefix, so a shorter string would throw.
    /// </summary>
    private static readonly string[] _greetings =
    [
        "en  Welcome to the café!",
        "de  Willkommen im Café!",
        "fr  Bienvenue au café !",
        "it  Benvenuti al caffè!",
        "es  ¡Bienvenidos al café!",
        "pt  Bem-vindos ao café!",
        "ru  Добро пожаловать в кафе!",
        "ja  カフェへようこそ！",
        "zh  欢迎来到咖啡馆！",
    ];

    /// <summary>
    /// The index of a name decides its card's side, height, depth and timing in card, so reordering
    /// the list rearranges the scene.
    /// </summary>
    private static readonly string[] _cards =
        ["Guest-Fra-F", "Guest-Ita-M", "Table-Ita", "Guest-Deu-F", "Guest-Jok-M", "Table-Fra", "Guest-Chi-F"];

    public static void Register(World world) => world.scenes.register(kName, Build);

    public static void Build(World world)
    {
        var cam = world.mainCamera;
        background(world, cam);

        var logoSprite = world.sprites.tryGet("logoTrevanto");
        if (logoSprite is not null)
        {
            var logo = new GameObject(world, "Logo");
            logo.transform.position = new Vector3(0f, 7.6f, -0.1f);
            var r = logo.addComponent<SpriteRenderer>();
            r.sprite = logoSprite;
            logo.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        }
        else
        {
            var title = new GameObject(world, "Title");
            title.transform.position = new Vector3(0f, 8.4f, -0.1f);
            var t = title.addComponent<TextMesh>();
            t.font = Fonts.kDisplay;
            t.fontSize = 180;
            t.anchor = TextAnchor.MiddleCenter;
            t.text = "<color=#f5c785>Tre</color>vanto";
        }

        for (var i = 0; i < _cards.Length; i++)
            card(world, i);

        var panel = new GameObject(world, "Greetings");
        panel.transform.position = new Vector3(0f, -1.2f, -0.2f);
        var wood = world.sprites.tryGet("panelWood");
        if (wood is not null)
        {
            var pr = panel.addComponent<SpriteRenderer>();
            pr.sprite = wood;
            pr.drawMode = SpriteDrawMode.Sliced;
            pr.size = new Vector2(12.5f, 10.6f);
        }
        for (var i = 0; i < _greetings.Length; i++)
        {
            var line = new GameObject(world, "Greeting-" + _greetings[i][..2]);
            line.transform.setParent(panel.transform, worldPositionStays: false);
            // Nine lines spaced 1.05 apart run from 4.2 down to -4.2, centred on the panel;
            // another line would need a smaller step or a taller panel.
            line.transform.localPosition = new Vector3(-5.4f, 4.2f - i * 1.05f, -0.05f);
            var t = line.addComponent<TextMesh>();
            t.fontSize = 62;
            t.anchor = TextAnchor.MiddleLeft;
            t.text = "<color=#f5c785>" + _greetings[i][..2] + "</color>" + _greetings[i][2..];
            t.alpha = 0f;
            Tweens.alpha(t, 1f, 0.5f).setDelay(0.08f * i);
        }

        var caption = new GameObject(world, "Caption");
        caption.transform.position = new Vector3(0f, -9.2f, -0.2f);
        var c = caption.addComponent<TextMesh>();
        c.fontSize = 48;
        c.anchor = TextAnchor.MiddleCenter;
        c.alignment = TextAlignment.Center;
        c.text = "<color=#c0c0c0ff>A café card game</color> · <color=white>twelve nations</color>";

        if (File.Exists(Path.Combine(world.assets.particles, "Glitter.json")))
        {
            var glitter = new GameObject(world, "Glitter");
            var emitter = glitter.addComponent<ParticleEmitter>();
            emitter.transform.position = new Vector3(0f, 7.6f, -4f);
            // Each call plays the emitter and schedules the next, giving a burst after 0.4 seconds
            // and then one about every 1.5 seconds.
            void sparkle()
            {
                emitter.play();
                Tweens.delayedCall(glitter, 1.5f, sparkle);
            }
            Tweens.delayedCall(glitter, 0.4f, sparkle);
        }
    }

    private static void background(World world, Camera cam)
    {
        var go = new GameObject(world, "Background");
        go.transform.position = new Vector3(0f, 0f, 0f);
        var r = go.addComponent<SpriteRenderer>();
        r.sortingLayerName = SortingLayers.kBackground;
        var sprite = world.sprites.tryGet("Background") ?? world.sprites.tryGet("backgroundMain") ?? world.sprites.tryGet("background");
        if (sprite is not null)
        {
            r.sprite = sprite;
            // The larger ratio makes the picture cover the view and overflow on the other axis. A
            // 32 x 20 view with a 16 x 16 sprite gives max(2, 1.25) = 2; the smaller ratio would
            // leave gaps.
            var k = MathF.Max(cam.viewWidth / sprite.size.X, cam.viewHeight / sprite.size.Y);
            go.transform.localScale = new Vector3(k, k, 1f);
            world.windowSizeChanged += (_, _) =>
            {
                // The handler is not unsubscribed, so it can still run after the background is
                // gone and must not touch its transform then.
                if (go.isDestroyed)
                    return;
                var kk = MathF.Max(cam.viewWidth / sprite.size.X, cam.viewHeight / sprite.size.Y);
                go.transform.localScale = new Vector3(kk, kk, 1f);
            };
            return;
        }
        // A warm vertical gradient, stretched over the screen.
        const int kRows = 64;
        var px = new byte[kRows * 4];
        for (var y = 0; y < kRows; y++)
        {
            // Dividing by kRows - 1 as a float makes row 0 exactly the first colour and row 63
            // exactly the second; integer division would leave all rows but the last at the first
            // colour.
            var c = Color.Lerp(new Color(0.55f, 0.33f, 0.18f), new Color(0.22f, 0.12f, 0.07f), y / (kRows - 1f));
            px[y * 4] = (byte)(c.r * 255);
            px[y * 4 + 1] = (byte)(c.g * 255);
            px[y * 4 + 2] = (byte)(c.b * 255);
            px[y * 4 + 3] = 255;
        }
        r.sprite = new Sprite("gradient", TextureSource.FromPixels("start-gradient", 1, kRows, px), 1f);
        r.size = new Vector2(60f, 30f);
    }

    private static void card(World world, int i)
    {
        var name = _cards[i];
        var go = new GameObject(world, "Card-" + name);
        var r = go.addComponent<SpriteRenderer>();
        r.sprite = world.sprites.tryGet(name) ?? placeholderCard(i);
        r.sortingOrder = i;
        var left = i % 2 == 0;
        // Even cards stand on the left, odd ones on the right, and i % 3 staggers them outwards:
        // card 0 is at -10.5, card 1 at 11.7, card 2 at -12.9.
        var x = left ? -10.5f - (i % 3) * 1.2f : 10.5f + (i % 3) * 1.2f;
        var y = 5f - i * 1.9f;
        go.transform.position = new Vector3(x, y, -0.1f * i);
        go.transform.localEulerAngles = new Vector3(0, 0, left ? 8f : -8f);
        go.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        // The card drifts 1.6 towards the centre and 1.4 down, then back. Durations grow with i
        // and differ from those of the rotation, so the cards do not swing in step.
        Tweens.move(go, new Vector3(x + (left ? 1.6f : -1.6f), y - 1.4f, -0.1f * i), 2.2f + 0.3f * i)
            .setEase(Ease.InOutSine).setLoopPingPong().setDelay(0.2f * i);
        Tweens.rotateZ(go, left ? -6f : 6f, 1.8f + 0.25f * i).setEase(Ease.InOutSine).setLoopPingPong();
        r.alpha = 0.95f;
    }

    private static Sprite placeholderCard(int i)
    {
        const int kW = 140;
        const int kH = 200;
        var px = new byte[kW * kH * 4];
        // The channels must stay within 0 to 1 for the byte casts below; over cards 0 to 6 red
        // falls from 0.85 to 0.55 and green rises from 0.55 to 0.79.
        var hue = new Color(0.85f - 0.05f * i, 0.55f + 0.04f * i, 0.35f, 1f);
        for (var y = 0; y < kH; y++)
        {
            for (var x = 0; x < kW; x++)
            {
                var edge = x < 6 || y < 6 || x >= kW - 6 || y >= kH - 6;
                var c = edge ? new Color(0.98f, 0.95f, 0.88f) : hue;
                // Row by row, four bytes per pixel: x = 2, y = 1 starts at (140 + 2) * 4 = 568.
                var o = (y * kW + x) * 4;
                px[o] = (byte)(c.r * 255);
                px[o + 1] = (byte)(c.g * 255);
                px[o + 2] = (byte)(c.b * 255);
                px[o + 3] = 255;
            }
        }
        return new Sprite("placeholder-card-" + i, TextureSource.FromPixels("placeholder-card-" + i, kW, kH, px));
    }
}
