/*
 * Holds the guest of one seat and keeps its controls in step with it. The taps change _guest and,
 * for a new or removed guest, call scene.selectionChanged, which stores all seats and comes back
 * through updateGuestData. Skill and side are changed in place and redrawn here directly; they
 * reach the remembered list with the scene's next persistData. updateGuestData derives from _guest
 * which controls show, and enable and newPlayerImage carry that out, with or without animation.
 */
using System.Numerics;
using Trevanto.Engine.Core;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Shell;

/// <summary>
/// One seat of the guest selection: empty (choose human or computer), a human (tap to choose the guest
/// and name; may sit on the far side when two or more humans play) or a computer (tap to draw another
/// guest; its skill toggles Low, Medium, High).
/// </summary>
public sealed class GuestSelector : Component
{
    public const float kFadeTime = 0.5f;

    /// <summary>
    /// Null means an empty seat, and a guest with country None counts as empty too, so isTaken is
    /// the test to use. Setting guest from outside redraws nothing; the scene calls updatePlayers
    /// afterwards.
    /// </summary>
    private TrGuest? _guest;

    public GuestSelectionScene scene { get; set; } = null!;
    public int index { get; set; }

    public JumpButton computerSwitch { get; set; } = null!;
    public JumpButton humanSwitch { get; set; } = null!;
    public JumpButton skillSwitch { get; set; } = null!;
    public JumpButton playerSideSwitch { get; set; } = null!;
    public JumpButton cancelSwitch { get; set; } = null!;
    public JumpButton frame { get; set; } = null!;
    public SpriteRenderer characterImage { get; set; } = null!;
    public SpriteRenderer flagImage { get; set; } = null!;
    public SpriteRenderer computerSkillIcon { get; set; } = null!;
    public SpriteRenderer sideBox { get; set; } = null!;
    public TextMesh guestNameLabel { get; set; } = null!;
    public TextMesh computerLabel { get; set; } = null!;

    public TrGuest? guest
    {
        get => _guest;
        set => _guest = value;
    }

    public bool isTaken => _guest is { country: not CountryType.None };

    /// <summary>
    /// Draws a random guest of a country no seat has yet. A computer already sitting here keeps its
    /// skill; otherwise the skill starts at Medium.
    /// </summary>
    public void selectComputer()
    {
        var skill = _guest is { type: PlayerType.Robot } g ? g.skillLevel : PlayerSkill.Medium;
        var rnd = world.cosmeticRandom;
        CountryType country;
        GenderType gender;
        // Draws country values 1 to 13 until one is free. The loop ends because the four seats can
        // block at most four of the 13 values.
        do
        {
            country = (CountryType)(1 + rnd.Next(13));
            gender = rnd.Next(2) == 0 ? GenderType.Male : GenderType.Female;
        }
        while (scene.countryAlreadyExisting(country));
        var card = new Character(country, gender);
        var name = card.nameProposal(LanguageTextLookup.Instance, new SeededRandomSource((ulong)rnd.Next()));
        _guest = new TrGuest(PlayerType.Robot, skill, country, gender, name);
        scene.selectionChanged(this);
    }

    public void selectHuman() => scene.onSelectHumanGuest(this);

    public void toggleComputerSkill()
    {
        if (_guest is not { type: PlayerType.Robot } g)
            return;
        // Steps 0, 1, 2 and back to 0, since (2 + 1) % 3 is 0.
        g.skillLevel = (PlayerSkill)(((int)g.skillLevel + 1) % 3);
        setSkillSwitch();
    }

    public void toggleGuestSide()
    {
        if (_guest is not { } g)
            return;
        g.upsideDown = !g.upsideDown;
        sideBox.spriteName = g.upsideDown ? "checkboxOn" : "checkboxOff";
        Tweens.rotateZ(characterImage.gameObject, g.upsideDown ? 180f : 0f, 0.25f);
    }

    public void cancelSelection()
    {
        _guest = null;
        scene.selectionChanged(this);
    }

    /// <summary>A tap on the seat: a human chooses again, a computer draws another guest, an empty seat does nothing.</summary>
    public void framePressed()
    {
        if (!isTaken)
            return;
        if (_guest!.type == PlayerType.Robot)
            selectComputer();
        else
            selectHuman();
    }

    /// <summary>
    /// Shows the skill as icon and label; skill value 1 gives the sprite "skill-1". updateGuestData
    /// calls it for humans as well, where both stay hidden.
    /// </summary>
    public void setSkillSwitch()
    {
        if (_guest is null)
            return;
        int s = (int)_guest.skillLevel;
        computerSkillIcon.spriteName = "skill-" + s.ToString(System.Globalization.CultureInfo.InvariantCulture);
        skillSwitch.setLabel(ShellScenes.SkillText(_guest.skillLevel));
    }

    /// <summary>Shows the seat's state; animated: fades and a turning portrait.</summary>
    public void updateGuestData(bool animated)
    {
        bool taken = isTaken;
        enable(computerSwitch.gameObject, !taken, animated);
        enable(humanSwitch.gameObject, !taken, animated);
        enable(cancelSwitch.gameObject, taken, animated);
        bool robot = taken && _guest!.type == PlayerType.Robot;
        bool human = taken && !robot;
        enable(skillSwitch.gameObject, robot, animated);
        enable(computerSkillIcon.gameObject, robot, animated);
        enable(computerLabel.gameObject, robot, animated);
        // The far side makes sense only with two or more humans. When one of two leaves, the other
        // seat is redrawn too, loses the switch and has its guest turned upright again.
        bool side = human && scene.numHumanPlayers() >= 2;
        if (human && !side)
            _guest!.upsideDown = false;
        enable(playerSideSwitch.gameObject, side, animated);
        enable(guestNameLabel.gameObject, taken, animated);
        enable(flagImage.gameObject, taken, animated);
        frame.enableButton(taken);
        // Comes after enableButton, so the portrait frame ends at full alpha even when the button
        // is off for an empty seat.
        frame.setAlpha(1f);
        if (taken)
        {
            guestNameLabel.text = _guest!.Name ?? "";
            flagImage.spriteName = "Flag-" + Card.CountryStringForID(_guest.country);
            sideBox.spriteName = _guest.upsideDown ? "checkboxOn" : "checkboxOff";
            setSkillSwitch();
            newPlayerImage(_guest.country, _guest.gender, animated);
            characterImage.transform.localEulerAngles = new Vector3(0, 0, _guest.upsideDown ? 180f : 0f);
        }
        else
        {
            newPlayerImage(CountryType.None, GenderType.Male, animated);
            characterImage.transform.localEulerAngles = Vector3.Zero;
        }
    }

    /// <summary>
    /// Swaps the portrait, and does nothing if it already shows. Animated, it narrows to a width of
    /// 0.01, changes the sprite while it is nearly invisible and widens to the old scale; the two
    /// halves of 0.25 add up to kFadeTime.
    /// </summary>
    public void newPlayerImage(CountryType country, GenderType gender, bool animated)
    {
        var name = Character.CharacterSpriteName(country, gender);
        if (characterImage.spriteName == name)
            return;
        if (!animated)
        {
            characterImage.spriteName = name;
            return;
        }
        var go = characterImage.gameObject;
        var s = go.transform.localScale;
        Tweens.value(go, s.X, 0.01f, 0.25f, v => go.transform.localScale = s with { X = v }).setOnComplete(() =>
        {
            characterImage.spriteName = name;
            Tweens.value(go, 0.01f, s.X, 0.25f, v => go.transform.localScale = s with { X = v });
        });
    }

    /// <summary>
    /// Shows or hides an object with its children, by a fade if animated. Inactive children are
    /// included because an object about to be shown is still inactive; renderers without a sprite
    /// are left out.
    /// </summary>
    private static void enable(GameObject go, bool on, bool animated)
    {
        var renderers = go.getComponentsInChildren<Renderer>(includeInactive: true).Where(r => r is not SpriteRenderer { sprite: null }).ToList();
        // A fade still running ends here, so the last call decides.
        Tweens.cancel(go);
        foreach (var r in renderers)
        {
            Tweens.cancel(r.gameObject);
            r.alpha = 1f;
        }
        // Checked only after the fades are cancelled and alpha is 1 again. If the object is called
        // back in the middle of fading out, it is still active, so it stays and is fully visible
        // at once.
        if (go.activeSelf == on)
            return;
        if (!animated)
        {
            go.setActive(on);
            return;
        }
        if (on)
        {
            go.setActive(true);
            foreach (var r in renderers)
                Tweens.alpha(r, 1f, kFadeTime, 0f);
        }
        else
        {
            foreach (var r in renderers)
                Tweens.alpha(r, 0f, kFadeTime);
            // Tied to go, so the Tweens.cancel above also stops a pending switch-off. Alpha
            // returns to 1 once the object is hidden, so that a later show without animation is
            // not transparent.
            Tweens.delayedCall(go, kFadeTime, () =>
            {
                go.setActive(false);
                foreach (var r in renderers)
                    r.alpha = 1f;
            });
        }
    }
}
