using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Physics;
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

    public static PauseOptions? Current { get; private set; }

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
        if (Current == this)
            Current = null;
    }

    public void startPause()
    {
        Current = this;
        transform.position = new Vector3(0, 0, -1);
        transform.localEulerAngles = Vector3.Zero;
        showStates();
        if (buttons is not null)
        {
            buttons.transform.localPosition = buttons.transform.localPosition with { Z = -4f };
            buttons.transform.localScale = new Vector3(0.01f, 0.01f, 1);
            Tweens.scale(buttons, 1f, 1f).setEase(Ease.OutBounce);
        }
        if (dimSprite is not null)
        {
            dimSprite.gameObject.setActive(true);
            dimSprite.getComponent<BoxCollider>()!.enabled = true;
            dimSprite.alpha = 0f;
            Tweens.alpha(dimSprite, 0.9f, 0.5f);
        }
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
        if (dimSprite is not null)
        {
            var d = dimSprite;
            d.getComponent<BoxCollider>()!.enabled = false;
            Tweens.alpha(d, 0f, 0.4f);
        }
        void done()
        {
            if (Current == this)
                Current = null;
            world.pools.despawn(gameObject);
            finishAction?.Invoke();
        }
        if (buttons is not null)
            Tweens.scale(buttons, 0.01f, 0.5f).setOnComplete(done);
        else
            done();
    }

    public void onBackToLobby()
    {
        endPause();
        GameControl.Instance?.cancelGame();
    }
}
