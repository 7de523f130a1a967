using Trevanto.Engine.Core;
using Trevanto.Game.Computer;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Cards;

/// <summary>
/// Announces the sprites a game may show to the sprite registry, a few a frame from the start of the
/// deal, so that the renderer decodes their pictures in the background before they first show
/// (otherwise the end of the deal, which turns up the hands and portraits, decoded a dozen at once).
/// </summary>
public sealed class SpritePreloader : Component
{
    private const int kPerFrame = 6;

    private readonly Queue<string> _names = new();
    private readonly HashSet<string> _queued = new(StringComparer.Ordinal);

    public int pendingCount => _names.Count;

    public static SpritePreloader On(GameObject go) => go.getComponent<SpritePreloader>() ?? go.addComponent<SpritePreloader>();

    public void queue(IEnumerable<string> names)
    {
        foreach (var n in names)
        {
            if (_queued.Add(n))
                _names.Enqueue(n);
        }
    }

    public override void update()
    {
        for (int i = 0; i < kPerFrame && _names.Count > 0; i++)
            world.sprites.expect(_names.Dequeue());
    }

    /// <summary>The players' portraits first, then every card face, table top and flag, card back, particle,
    /// multiplier badge, hand and die.</summary>
    public static IEnumerable<string> GameSprites(GameFlow g)
    {
        foreach (var p in g.players)
        {
            if (p.guest is { } guest)
                yield return Character.CharacterSpriteName(guest.country, guest.gender);
        }
        foreach (var country in Enum.GetValues<CountryType>())
        {
            if (country == CountryType.None)
                continue;
            yield return Character.CardSpriteName(country, GenderType.Female);
            yield return Character.CardSpriteName(country, GenderType.Male);
            string c = Card.CountryStringForID(country);
            yield return "Table-" + c;
            yield return "plate" + c;
            yield return "Flag-" + c;
        }
        yield return "cardBackTable";
        yield return "StarParticle";
        yield return "Sparkle";
        for (int m = 2; m <= 4; m++)
            yield return "multiply-" + m.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var shape in Enum.GetValues<HandShape>())
            yield return ComputerHand.SpriteName(shape);
        foreach (var prefix in (string[])["Dice2x-", "Dice3x-"])
        {
            for (int d = 0; d < 12; d++)
                yield return prefix + d.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
