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
    public const string kTemplate = "PauseOptions";

    public GameObject? buttons { get; set; }

    public SpriteRenderer? musicState { get; set; }

    public SpriteRenderer? soundFxState { get; set; }

    public SpriteRenderer? voiceState { get; set; }

    public SpriteRenderer? dimSprite { get; set; }

    public Action? finishAction { get; set; }

    private static readonly WorldLocal<PauseOptions> _current = new();

    public static PauseOptions? Current => _current.current;

    public static PauseOptions? StartPause(Action? finishAction)
    {
        var go = World.Current.pools.spawn(Cards.CardView.kPool, kTemplate);
        var p = go?.getComponent<PauseOptions>();
        if (p is null)
            return null;
        p.finishAction = finishAction;
        p.startPause();
        return p;
    }

    public override void onDestroy()
    {
        if (_current.get(world) == this)
            _current.set(world, null);
    }

    public void startPause()
    {
        _current.set(world, this);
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
        var gm = GameManager.Instance;
        if (musicState is not null)
            musicState.spriteName = gm?.soundMusic != false ? "speakerOn" : "speakerOff";
        if (soundFxState is not null)
            soundFxState.spriteName = gm?.soundFX != false ? "speakerOn" : "speakerOff";
        if (voiceState is not null)
            voiceState.spriteName = gm?.soundVoices != false ? "speakerOn" : "speakerOff";
    }

    public void switchMusic()
    {
        if (GameManager.Instance is { } gm)
            gm.soundMusic = !gm.soundMusic;
        showStates();
    }

    public void switchSoundFX()
    {
        if (GameManager.Instance is { } gm)
            gm.soundFX = !gm.soundFX;
        showStates();
    }

    public void switchVoices()
    {
        if (GameManager.Instance is { } gm)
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
        Overlay.PopOut(buttons, 0.5f, done);
    }

    public void onBackToLobby()
    {
        endPause();
        GameControl.Instance?.cancelGame();
    }
}
