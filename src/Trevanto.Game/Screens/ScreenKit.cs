using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using static Trevanto.Game.App.SceneKit;

namespace Trevanto.Game.Screens;

/// <summary>The common frame of the side screens: background, title, back button, rebuild on resize.</summary>
public static class ScreenKit
{
    /// <summary>Readies the world for a side screen and lays the background.</summary>
    public static void Begin(World world)
    {
        world.makeCurrent();
        ClassicScene.RegisterTemplates(world);
        AudioManager.Ensure(world);
        ParticleManager.Ensure(world);
        SceneContext.Begin(world);
        var cam = world.mainCamera;
        var bg = Sprite(world, "Background", "backgroundMain", null, Vector3.Zero, SortingLayers.kBackground);
        float k = MathF.Max(cam.viewWidth / bg.sprite!.size.X, cam.viewHeight / bg.sprite.size.Y);
        bg.transform.localScale = new Vector3(k * 1.02f, k * 1.02f, 1);
        Node(world, "ResizeReload", null, Vector3.Zero).addComponent<ReloadOnResize>();
        Shell.KeyboardFocus.Ensure(world);
        Node(world, "FocusScope", null, Vector3.Zero).addComponent<Shell.FocusScope>();
    }

    /// <summary>Names the button Enter presses on this screen when no button has the focus.</summary>
    public static void DefaultButton(World world, JumpButton button)
    {
        if (world.findObjectOfType<Shell.FocusScope>() is { } scope)
            scope.defaultButton = button;
    }

    /// <summary>The screen's title at the top, in the current language.</summary>
    public static TextMesh Title(World world, string key)
    {
        var y = world.mainCamera.viewHeight / 2f - 1.5f;
        Sliced(world, "TitleSign", "panelWood", null, new Vector3(0, y, -0.15f), new Vector2(13f, 2.1f), SortingLayers.kSprites, 3);
        var t = Text(world, "Title", null, new Vector3(0, y, -0.2f), 80, kGold, TextAnchor.MiddleCenter, SortingLayers.kSprites, 5, Fonts.kDisplay);
        t.maxWidth = 12.4f;
        LocalizedText.Attach(t, key);
        return t;
    }

    /// <summary>The round back button in the lower left corner, also taken by the back key.</summary>
    public static JumpButton BackButton(World world, Action onBack)
    {
        var cam = world.mainCamera;
        var b = Button(world, "Back", "back", null, new Vector3(-cam.viewWidth / 2f + 1.4f, -cam.viewHeight / 2f + 1.4f, -0.2f), onBack);
        b.isBack = true;
        return b;
    }

    /// <summary>A wide labelled button whose label follows the language.</summary>
    public static JumpButton WideButton(World world, string name, string key, Transform? parent, Vector3 pos, Vector2 size, Action onClick, float fontSize = 44)
    {
        var b = Button(world, name, "", parent, pos, onClick, SortingLayers.kSprites, 20, 1f, "", size);
        b.labelText!.fontSize = fontSize;
        b.labelText.maxWidth = size.X - 0.5f;
        LocalizedText.Attach(b.labelText, key);
        return b;
    }
}

/// <summary>Rebuilds the running scene when the window size changes (after an optional last word).</summary>
public sealed class ReloadOnResize : Component
{
    public Action? beforeReload { get; set; }

    public override void awake() => world.windowSizeChanged += onResize;

    public override void onDestroy() => world.windowSizeChanged -= onResize;

    private void onResize(int width, int height)
    {
        beforeReload?.Invoke();
        world.scenes.loadScene(world.scenes.currentScene);
    }
}
