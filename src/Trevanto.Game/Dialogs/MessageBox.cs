/*
 * Fades a strip of text in and out for one message at a time, and turns a failed seating test into
 * the sentence to show. showSeatEvalError gets that sentence from SeatEvalSentence, passes it to
 * showError and may also pulse a table's flag. showError and hideError both drive the strip
 * through setAlpha and keep their tweens in one list, which each empties before scheduling new
 * ones. signalError stands apart: it plays a sound and ducks the portrait without touching the
 * strip.
 */
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Rendering;
using Trevanto.Engine.Tweening;
using Trevanto.Game.App;
using Trevanto.Game.Audio;
using Trevanto.Game.Display;
using Trevanto.Game.Localization;
using Trevanto.Model;

namespace Trevanto.Game.Dialogs;

/// <summary>The message strip of a game screen: refusals and hints, shown for five seconds.</summary>
public sealed class MessageBox : Component
{
    private SceneContext? _context;

    /// <summary>What the component works with, handed in by the scene's builder (else its world's).</summary>
    public SceneContext context { get => _context ??= SceneContext.Of(world); set => _context = value; }

    public const int kWrapChars = 44;

    /// <summary>
    /// Holds the pending fades and the delayed hide, so that a newer request can cancel them
    /// together.
    /// </summary>
    private readonly List<Tween> _fades = new();
    /// <summary>
    /// Last opacity applied by setAlpha; a new fade starts from it, so an interrupted one continues
    /// without a jump.
    /// </summary>
    private float _alpha;

    public static MessageBox? Instance => SingletonRef.Get<MessageBox>();

    public TextMesh? messageText { get; set; }

    public SpriteRenderer? strip { get; set; }

    public string errorClip { get; set; } = "Error";

    /// <summary>The text shown last (also after the strip faded out).</summary>
    public string lastMessage { get; private set; } = "";

    public bool isShowing => gameObject.activeSelf && _alpha > 0f;

    public override void awake()
    {
        SingletonRef.Claim(this);
    }

    public override void start()
    {
        // A message shown before start runs has already set lastMessage, and the strip must then
        // stay active.
        if (lastMessage.Length == 0)
            gameObject.setActive(false);
    }

    public override void onDestroy() => SingletonRef.Release(this);

    private void setAlpha(float a)
    {
        _alpha = a;
        Helper.SetAlpha(strip, a);
        Helper.SetAlpha(messageText, a);
    }

    /// <summary>
    /// Must run before new fades are scheduled; otherwise the delayed fade-out of an earlier
    /// message would hide the newer one too soon.
    /// </summary>
    private void cancelFades()
    {
        foreach (var t in _fades)
            t.cancel();
        _fades.Clear();
    }

    /// <summary>
    /// Replaces the current message and restarts its time. A visible strip rises from its present
    /// opacity in 0.3 s, a hidden one from 0 in 0.5 s. lastMessage keeps the unwrapped text.
    /// </summary>
    public void showError(string message)
    {
        cancelFades();
        lastMessage = message;
        if (messageText is not null)
            messageText.text = SceneKit.Wrap(message, kWrapChars);
        float fade;
        if (gameObject.activeSelf && _alpha > 0f)
        {
            fade = 0.3f;
            _fades.Add(Tweens.value(gameObject, _alpha, 1f, fade, setAlpha));
        }
        else
        {
            fade = 0.5f;
            gameObject.setActive(true);
            setAlpha(0f);
            _fades.Add(Tweens.value(gameObject, 0f, 1f, fade, setAlpha));
        }
        // The delay counts from now, so it includes the fade-in: from hidden, the fade-out begins
        // at 0.5 + 5 = 5.5 s and the strip is deactivated at about 6 s.
        _fades.Add(Tweens.value(gameObject, 1f, 0f, 0.5f, setAlpha).setDelay(fade + 5f).setOnComplete(() =>
        {
            if (Helper.IsGOValid(this))
                gameObject.setActive(false);
        }));
    }

    public void hideError()
    {
        if (!gameObject.activeSelf)
            return;
        cancelFades();
        _fades.Add(Tweens.value(gameObject, _alpha, 0f, 0.5f, setAlpha));
        // Kept in the list as well, so a showError during these 0.5 s cancels the deactivation
        // along with the fade.
        _fades.Add(Tweens.delayedCall(gameObject, 0.5f, () =>
        {
            if (Helper.IsGOValid(this))
                gameObject.setActive(false);
        }));
    }

    /// <summary>The error sound and a duck of the score board's portrait; no text.</summary>
    public void signalError()
    {
        SingletonRef.Get<AudioManager>(world)?.playSoundFx(errorClip);
        context.scoreBoard?.duckCharacter();
    }

    /// <summary>The sentence explaining a failed seating test (empty when none applies).</summary>
    public static string SeatEvalSentence(in SeatEvalRecord record, IReadOnlyList<Table> tablesNextToGuest)
    {
        // Several bits can be set at once; the order of the tests decides which single reason is
        // reported.
        var e = record.eval;
        if ((e & SeatEval.CantReplaceJoker) != 0)
            return Language.Text("noJokerReplacement");
        if ((e & SeatEval.InvalidSecondGuest) != 0)
            return Language.Text("noValidSecondGuest");
        if ((e & SeatEval.NoSecondGuestAvailable) != 0)
            return Language.Text("noSecondGuestAvailable");
        // With this bit set the country is not the obstacle, so only a gender violation or an
        // occupied seat is left to report.
        if ((e & SeatEval.CountryFits) != 0)
        {
            if (record.violatingGender is GenderType.Male or GenderType.Female)
            {
                var table = Language.Text("countryTable" + ((int)record.violatingCountry).ToString(System.Globalization.CultureInfo.InvariantCulture));
                return Language.Format(record.violatingGender == GenderType.Female ? "genderCountViolatedFemale" : "genderCountViolatedMale", table);
            }
            return (e & SeatEval.SeatUsed) != 0 ? Language.Text("seatUsed") : "";
        }
        var countries = new List<string>();
        // Names each country once, in table order: tables of countries A, B, A give two names and
        // the text countryViolated2. No tables, or more than three countries, give an empty
        // string.
        var seen = new HashSet<CountryType>();
        foreach (var t in tablesNextToGuest)
        {
            if (seen.Add(t.country))
                countries.Add(t.countryName(LanguageTextLookup.Instance));
        }
        return countries.Count switch
        {
            1 => Language.Format("countryViolated1", countries[0]),
            2 => Language.Format("countryViolated2", countries[0], countries[1]),
            3 => Language.Format("countryViolated3", countries[0], countries[1], countries[2]),
            _ => "",
        };
    }

    /// <summary>Shows the sentence of a failed seating test; a gender violation makes the table's flag pulse.</summary>
    public void showSeatEvalError(in SeatEvalRecord record, IReadOnlyList<Table> tablesNextToGuest)
    {
        showError(SeatEvalSentence(record, tablesNextToGuest));
        // The isTweening test keeps a repeated error from recording an enlarged, moved flag as its
        // resting state.
        if ((record.eval & SeatEval.CountryFits) != 0 && record.violatingGender is GenderType.Male or GenderType.Female
            && record.violatedTable is { } vt && context.cards?.viewFor(vt).tableFlag is { } flag && !Tweens.isTweening(flag))
        {
            var r = flag.getComponent<SpriteRenderer>();
            // Layer, position and scale are read before anything changes, because the delayed call
            // below restores exactly these values.
            var layer = r?.sortingLayerName ?? SortingLayers.kSprites;
            var pos = flag.transform.position;
            var scale = flag.transform.localScale;
            if (r is not null)
                r.sortingLayerName = SortingLayers.kSpritesFlying;
            flag.transform.position = pos with { Z = -2f };
            Tweens.scale(flag, scale * new System.Numerics.Vector3(1.6f, 1.6f, 1), 0.5f).setEase(Ease.InOutSine).setLoopPingPong(2);
            Tweens.delayedCall(flag, 2f, () =>
            {
                if (r is not null)
                    r.sortingLayerName = layer;
                flag.transform.position = pos;
                flag.transform.localScale = scale;
            });
        }
    }
}
