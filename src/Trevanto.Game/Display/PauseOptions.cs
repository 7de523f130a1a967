/*
 * Opens a pause overlay from the card pool, shows the three sound settings as speaker icons and
 * returns the overlay to the pool on closing. StartPause hands over the context and the finish
 * action before startPause registers the instance for its world and begins the animations. The
 * switch methods write to the game manager and redraw the icons from it, so the overlay holds no
 * copy of the settings. endPause animates out first; only then is the registration cleared, the
 * object despawned and the finish action run.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Flow;

namespace Trevanto.Game.Display;

/// <summary>The pause overlay: sound switches, resume, and leaving the game.</summary>
public sealed class PauseOptions : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const string kTemplate = "PauseOptions";

    public GameObject? buttons { get; set; }

    public SpriteRenderer? musicState { get; set; }

    public SpriteRenderer? soundFxState { get; set; }

    public SpriteRenderer? voiceState { get; set; }

    public SpriteRenderer? dimSprite { get; set; }

    public Action? finishAction { get; set; }

    private static readonly WorldLocal<PauseOptions> _current = new();

    public static PauseOptions? Current => _current.current;

    /// <summary>The open pause overlay of the world, if one is.</summary>
    public static PauseOptions? In(World world) => _current.get(world);

    public static PauseOptions? StartPause(SceneContext context, Action? finishAction)
    {
        var go = context.world.pools.spawn(Cards.CardView.kPool, kTemplate);
        var p = go?.getComponent<PauseOptions>();
        if (p is null)
            return null;
        // The context must be set before startPause, which reads the manager through it to draw
        // the icons.
        p.context = context;
        p.finishAction = finishAction;
        p.startPause();
        return p;
    }

    public override void onDestroy()
    {
        // Clears the entry only if it still points here, so a newer overlay registered for the
        // same world stays registered.
        if (_current.get(world) == this)
            _current.set(world, null);
    }

    public void startPause()
    {
        _current.set(world, this);
        // A pooled object may carry the placement of an earlier use, so position and rotation are
        // set at each opening.
        transform.position = new Vector3(0, 0, -1);
        transform.localEulerAngles = Vector3.Zero;
        showStates();
        if (buttons is not null)
            buttons.transform.localPosition = buttons.transform.localPosition with { Z = -4f };
        Overlay.PopIn(buttons, 1f, Ease.OutBounce);
        Overlay.ShowDimmer(dimSprite, 0.9f, 0.5f, true);
    }

    private void showStates()
    {
        var gm = context.manager;
        // Comparing with false makes a missing manager count as on: null != false is true, giving
        // "speakerOn".
        if (musicState is not null)
            musicState.spriteName = gm?.soundMusic != false ? "speakerOn" : "speakerOff";
        if (soundFxState is not null)
            soundFxState.spriteName = gm?.soundFX != false ? "speakerOn" : "speakerOff";
        if (voiceState is not null)
            voiceState.spriteName = gm?.soundVoices != false ? "speakerOn" : "speakerOff";
    }

    public void switchMusic()
    {
        if (context.manager is { } gm)
            gm.soundMusic = !gm.soundMusic;
        showStates();
    }

    public void switchSoundFX()
    {
        if (context.manager is { } gm)
            gm.soundFX = !gm.soundFX;
        showStates();
    }

    public void switchVoices()
    {
        if (context.manager is { } gm)
            gm.soundVoices = !gm.soundVoices;
        showStates();
    }

    public void endPause()
    {
        Overlay.HideDimmer(dimSprite, 0.4f);
        void done()
        {
            if (_current.get(world) == this)
                _current.set(world, null);
            world.pools.despawn(gameObject);
            finishAction?.Invoke();
        }
        // The box takes 0.5 seconds and the dimmer 0.4, so the fade has its full time before done
        // despawns the object. Without buttons done runs at once.
        Overlay.PopOut(buttons, 0.5f, done);
    }

    public void onBackToLobby()
    {
        // With buttons present endPause only starts the closing, so cancelGame is called before
        // the finish action runs.
        endPause();
        context.control?.cancelGame();
    }
}
