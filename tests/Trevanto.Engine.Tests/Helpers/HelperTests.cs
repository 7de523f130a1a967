/*
 * Covers the static Helper methods: shuffling, search keys, stable hashes, rough dates, XML, and
 * helpers that act on objects in a scene. The pure ones are fed literal inputs and compared with
 * exact results. Dates run against a fake clock fixed in time and zone, so their texts don't
 * depend on the machine. The scene helpers need a host first, and its screen size or its steps of
 * 0.1 s decide the numbers expected.
 */
using System.Numerics;
using System.Xml.Serialization;
using Microsoft.Extensions.Time.Testing;
using Trevanto.Engine.Core;
using Trevanto.Engine.Helpers;
using Trevanto.Engine.Rendering;

namespace Trevanto.Engine.Tests.Helpers;

public class HelperTests : TestWorld
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffle_of_tiny_lists_changes_nothing(int n)
    {
        var list = Enumerable.Range(7, n).ToList();
        Helper.Shuffle(list, new Random(1));
        Assert.Equal(Enumerable.Range(7, n), list);
    }

    [Fact]
    public void Shuffle_is_a_seeded_permutation_that_reaches_every_position()
    {
        var a = Enumerable.Range(0, 50).ToList();
        var b = Enumerable.Range(0, 50).ToList();
        Helper.Shuffle(a, new Random(42));
        // Two generators with the same seed must give the same order; sorting the result then
        // proves that no item was lost or doubled.
        Helper.Shuffle(b, new Random(42));
        Assert.Equal(a, b);
        Assert.Equal(Enumerable.Range(0, 50), a.OrderBy(x => x));

        // Over many shuffles of 3 items each item lands in every slot (no off-by-one in the range of k).
        var seen = new HashSet<(int item, int slot)>();
        var rnd = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var l = new List<int> { 0, 1, 2 };
            Helper.Shuffle(l, rnd);
            for (var s = 0; s < 3; s++)
                seen.Add((l[s], s));
        }
        // Three items in three slots make 9 pairs. The fixed seed makes the 200 shuffles the same
        // on each run.
        Assert.Equal(9, seen.Count);
    }

    /// <summary>
    /// The rows show the mapping: accents go and case is lowered, '!' turns into 'i' and '$' into
    /// 's', 'œ' becomes a single 'o', spaces and hyphens drop out, and digits and Chinese
    /// characters stay.
    /// </summary>
    [Theory]
    [InlineData("Élodie!", "elodiei")]
    [InlineData("ÖZ 42", "oz42")]
    [InlineData("Cœur$", "cours")]
    [InlineData("  Jean-Luc  ", "jeanluc")]
    [InlineData("東京", "東京")]
    [InlineData("", "")]
    public void IndexString_makes_search_keys(string name, string expected) =>
        Assert.Equal(expected, Helper.IndexString(name));

    /// <summary>
    /// The number is the result when neither accumulator has taken a character: 5381 + 5381 ×
    /// 1566083941 = 8427097691902, whose low 32 bits are 371857150.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("a\0bc", 371857150 + 0)] // stops at U+0000 after 'a'
    public void GetStableHashCode_known_values(string s, int expected)
    {
        if (s.Length == 0)
        {
            Assert.Equal(expected, Helper.GetStableHashCode(s));
            return;
        }
        // For text with characters the expected number isn't compared; the hash has to equal that
        // of the part before U+0000 and differ from that of the text without it.
        Assert.Equal(Helper.GetStableHashCode("a"), Helper.GetStableHashCode(s));
        Assert.NotEqual(Helper.GetStableHashCode("abc"), Helper.GetStableHashCode(s));
    }

    [Fact]
    public void GetStableHashCode_follows_the_two_accumulator_rule()
    {
        // The products exceed 32 bits and must wrap, whatever overflow setting the project is
        // built with.
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            // Characters take turns: those at even positions (A, C) go into h1 and those at odd
            // positions (B) into h2. Each step multiplies by 33 before the xor.
            h1 = (h1 * 33) ^ 'A';
            h2 = (h2 * 33) ^ 'B';
            h1 = (h1 * 33) ^ 'C';
            Assert.Equal(h1 + h2 * 1566083941, Helper.GetStableHashCode("ABC"));
        }
    }

    /// <summary>
    /// The time of day matters as well: at 15:00, going back 16 hours crosses midnight.
    /// </summary>
    private static readonly DateTimeOffset _now = new(2026, 3, 2, 15, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Plural keys return a format that shows the number, and other keys return themselves, so the
    /// result tells which bucket was chosen.
    /// </summary>
    private static string Sloppy(DateTimeOffset point) =>
        Helper.SloppyDate(point, key => key switch
        {
            "dateMinutes" => "{0} min",
            "dateHours" => "{0} h",
            "dateDays" => "{0} days",
            "dateWeeks" => "{0} weeks",
            "dateMonths" => "{0} months",
            _ => key,
        }, Utc(_now));

    /// <summary>
    /// Sets the local zone to UTC, so that day boundaries such as the one for yesterday don't move
    /// with the machine's zone.
    /// </summary>
    private static FakeTimeProvider Utc(DateTimeOffset now)
    {
        var t = new FakeTimeProvider(now);
        t.SetLocalTimeZone(TimeZoneInfo.Utc);
        return t;
    }

    /// <summary>
    /// Fractions are rounded up: 121 s is 2.02 minutes and gives "3 min", 7201 s gives "3 h", and
    /// 20 days is 2.86 weeks and gives "3 weeks". Exactly 3 days stays "3 days".
    /// </summary>
    [Theory]
    [InlineData(59, "dateNow")]
    [InlineData(61, "date1Minute")]
    [InlineData(121, "3 min")]
    [InlineData(3600, "date1Hour")]
    [InlineData(7201, "3 h")]
    [InlineData(16 * 3600, "dateYesterday")] // 23:00 the day before, more than 6 h ago
    [InlineData(3 * 86400, "3 days")]
    [InlineData(8 * 86400, "date1Week")]
    [InlineData(20 * 86400, "3 weeks")]
    [InlineData(40 * 86400, "date1Month")]
    [InlineData(100 * 86400, "4 months")]
    // 29 days back lands on the same day of the month as yesterday (Feb 1 vs Mar 1): still weeks.
    [InlineData(29 * 86400, "5 weeks")]
    public void SloppyDate_buckets(int secondsAgo, string expected) =>
        Assert.Equal(expected, Sloppy(_now.AddSeconds(-secondsAgo)));

    [Fact]
    public void SloppyDate_of_zero_unix_seconds_is_empty_and_unix_now_comes_from_the_provider()
    {
        // Zero seconds counts as no date. With k => k a chosen bucket would show up as its key, so
        // the empty text proves that none was chosen.
        Assert.Equal("", Helper.SloppyDate(0, k => k, Utc(_now)));
        Assert.Equal(_now.ToUnixTimeSeconds(), Helper.UnixUTCSecondsNow(Utc(_now)));
        Assert.Equal("dateNow", Helper.SloppyDate(_now.ToUnixTimeSeconds() - 5, k => k, Utc(_now)));
    }

    /// <summary>
    /// XmlSerializer handles only public types and their public members, and it needs a
    /// parameterless constructor; making this type or its fields private would break the XML tests.
    /// </summary>
    public class TrGuestLike
    {
        public string? name;
        public int country;
        public Gender gender;
        public List<int> scores = [];
    }

    public enum Gender { None, Male, Female }

    [Fact]
    public void Xml_round_trips_records_and_lists_in_the_standard_form()
    {
        // The name carries an ampersand, which must be escaped on writing and restored on reading,
        // and a letter outside ASCII.
        var rec = new TrGuestLike { name = "Zoë & Co", country = 5, gender = Gender.Female, scores = [1, 2] };
        var xml = Helper.SerializeXml(rec);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>", xml);
        Assert.Contains("<TrGuestLike", xml);
        Assert.Contains("<gender>Female</gender>", xml);
        var back = Helper.DeserializeXml<TrGuestLike>(xml)!;
        Assert.Equal("Zoë & Co", back.name);
        Assert.Equal([1, 2], back.scores);

        var list = new List<TrGuestLike> { rec };
        var listXml = Helper.SerializeXml(list);
        // XmlSerializer names the root of a list ArrayOf plus the element type's name, so renaming
        // the class changes the stored form.
        Assert.Contains("<ArrayOfTrGuestLike", listXml);
        Assert.Single(Helper.DeserializeXml<List<TrGuestLike>>(listXml)!);
    }

    [Fact]
    public void Xml_null_element_gives_null()
    {
        var xml = "<?xml version=\"1.0\"?><TrGuestLike xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\" />";
        Assert.Null(Helper.DeserializeXml<TrGuestLike>(xml));
    }

    /// <summary>
    /// The rows are a declared entity, an external document type, a tag that isn't closed, and a
    /// root of another type. XmlException doesn't derive from InvalidOperationException, so a
    /// parser error passed on unwrapped would fail this test.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e \"boom\">]><TrGuestLike><name>&e;</name></TrGuestLike>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE x SYSTEM \"file:///etc/passwd\"><TrGuestLike/>")]
    [InlineData("<TrGuestLike><name>unclosed</TrGuestLike>")]
    [InlineData("<Other/>")]
    public void Hostile_or_broken_xml_throws_to_the_caller(string xml) =>
        Assert.ThrowsAny<InvalidOperationException>(() => Helper.DeserializeXml<TrGuestLike>(xml));

    /// <summary>
    /// The name alone fills the limit and the tags push the text past it. The XML is otherwise well
    /// formed, so its length is the only reason to refuse it.
    /// </summary>
    [Fact]
    public void Oversized_xml_is_refused_before_parsing() =>
        Assert.Throws<InvalidOperationException>(() =>
            Helper.DeserializeXml<TrGuestLike>("<TrGuestLike><name>" + new string('a', Helper.kMaxXmlChars) + "</name></TrGuestLike>"));

    [Fact]
    public void Xml_with_masses_of_attributes_is_refused_by_the_first_pass()
    {
        var attrs = string.Concat(Enumerable.Range(0, 330_000).Select(i => " a" + i + "=\"\""));
        Assert.Throws<InvalidOperationException>(() => Helper.DeserializeXml<TrGuestLike>("<TrGuestLike" + attrs + "/>"));
        // Exactly kMaxXmlAttributes attributes are still accepted, so the limit is inclusive;
        // names the type doesn't know are ignored.
        var few = string.Concat(Enumerable.Range(0, Helper.kMaxXmlAttributes).Select(i => " a" + i + "=\"\""));
        Assert.NotNull(Helper.DeserializeXml<TrGuestLike>("<TrGuestLike" + few + "/>"));
    }

    [Theory]
    [InlineData("Anna\uFE0F❤\uFE0F", "Anna❤")]
    [InlineData("plain", "plain")]
    [InlineData(null, null)]
    public void RemoveWeirdCharacters_drops_variation_selectors(string? name, string? expected) =>
        Assert.Equal(expected, Helper.RemoveWeirdCharacters(name));

    [Fact]
    public void IsGOValid_is_false_after_destroy()
    {
        var host = Host();
        var go = new GameObject(host.world, "x");
        var r = go.addComponent<SpriteRenderer>();
        Assert.True(Helper.IsGOValid(r));
        GameObject.Destroy(go);
        // The component turns invalid as soon as its object is destroyed, with no step in between.
        Assert.False(Helper.IsGOValid(r));
        Assert.False(Helper.IsGOValid((Component?)null));
    }

    [Fact]
    public void FadeAndEnable_fades_in_and_out_and_deactivates_after()
    {
        var host = Host();
        var go = new GameObject(host.world, "label");
        var text = go.addComponent<TextMesh>();
        go.setActive(false);

        Helper.FadeAndEnable(text, true);
        Assert.True(go.activeSelf);
        Assert.Equal(0f, text.alpha);
        host.step(3);
        // The numbers fit a linear fade of 0.5 s: three frames of 0.1 s give 0.3 / 0.5 = 0.6.
        Assert.Equal(0.6f, text.alpha, 3);
        // A restart would begin again at 0 and reach only 0.6 after the next three frames, so the
        // 1 below proves that the running fade was left alone.
        Helper.FadeAndEnable(text, true); // already active: nothing
        host.step(3);
        Assert.Equal(1f, text.alpha);

        Helper.FadeAndEnable(text, false);
        host.step(2);
        // The object must stay active until the fade ends, or it would vanish at once; after two
        // frames alpha is 1 - 0.2 / 0.5 = 0.6.
        Assert.True(go.activeSelf);
        Assert.Equal(0.6f, text.alpha, 3);
        host.step(4);
        Assert.False(go.activeSelf);
        Helper.FadeAndEnable(text, false); // already inactive: nothing
        Assert.False(host.world.tweens.isTweening());
    }

    [Fact]
    public void Black_sprite_and_alpha_helpers()
    {
        var host = Host();
        var dimmer = Helper.CreateBlackSprite("ScreenDimmer");
        Assert.Equal("ScreenDimmer", dimmer.gameObject.name);
        Assert.Equal(new Vector2(1, 1), dimmer.size);
        Assert.Equal(new Vector2(0.5f, 0.5f), dimmer.sprite!.pivot);
        Helper.SetAlpha(dimmer, 0.75f);
        Assert.Equal(Engine.Maths.Color.White.withAlpha(0.75f), dimmer.color); // white tint on a black texture
        dimmer.transform.localScale = new Vector3(3, 3, 1);
        // The renderer has a scale of its own beside the transform's, and the reset has to restore
        // both.
        dimmer.scale = new Vector2(2, 2);
        Helper.ResetScaleAndAlpha(dimmer);
        Assert.Equal(Vector3.One, dimmer.transform.localScale);
        Assert.Equal(Vector2.One, dimmer.scale);
        Assert.Equal(1f, dimmer.alpha);
    }

    /// <summary>
    /// The stretch is the screen's aspect divided by the native 4:3, so 1280 × 720 gives 1.778 /
    /// 1.333 = 4/3. A damping of 0 leaves it whole; another value multiplies it, as 4/3 × 0.9 = 1.2
    /// moves -6 to -7.2.
    /// </summary>
    [Theory]
    // screen, damping, object x, expected x
    [InlineData(1280, 960, 0f, 5f, 5f)]       // native aspect: stays
    [InlineData(1280, 720, 0f, 6f, 8f)]       // stretch 4/3: x grows by a third
    [InlineData(1280, 720, 0.75f, 6f, 6f)]    // damped to exactly 1: stays
    [InlineData(1280, 720, 0.9f, -6f, -7.2f)]
    public void AdjustPositionToHStretch_widens_x(int w, int h, float damping, float x, float expected)
    {
        var host = Host(w, h);
        var go = new GameObject(host.world, "x");
        go.transform.position = new Vector3(x, 2, -1);
        Helper.AdjustPositionToHStretch(go.transform, damping);
        Assert.Equal(expected, go.transform.position.X, 3);
        Assert.Equal(new Vector2(2, -1), new Vector2(go.transform.position.Y, go.transform.position.Z));
    }

    [Fact]
    public void AdjustPositionToHStretch_with_two_references_moves_along_their_direction()
    {
        var host = Host(1280, 720); // stretch 4/3
        var go = new GameObject(host.world, "x");
        var r1 = new GameObject(host.world, "r1");
        var r2 = new GameObject(host.world, "r2");
        r1.transform.position = new Vector3(6, 0, 0);
        r2.transform.position = new Vector3(6, 3, 4); // direction (0, 0.6, 0.8)
        // An x of 6 would widen to 8, a shift of 2. That shift is applied along the unit vector
        // from r1 to r2, giving 2 × 0.6 = 1.2 in y and 2 × 0.8 = 1.6 in z, while x stays.
        Helper.AdjustPositionToHStretch(go.transform, 0f, r1.transform, r2.transform);
        Assert.Equal(0f, go.transform.position.X, 4);
        Assert.Equal(1.2f, go.transform.position.Y, 4);
        Assert.Equal(1.6f, go.transform.position.Z, 4);
    }

    [Fact]
    public void Position_setters_change_one_coordinate()
    {
        var host = Host();
        var t = new GameObject(host.world, "x").transform;
        t.position = new Vector3(1, 2, 3);
        Helper.setX(t, 9);
        Helper.setY(t, 8);
        Helper.setZ(t, 7);
        Assert.Equal(new Vector3(9, 8, 7), t.position);
        // Sets two coordinates at once and has to keep the z of 7 from the call before.
        Helper.setXY(t, 0, 1);
        Assert.Equal(new Vector3(0, 1, 7), t.position);
    }
}
