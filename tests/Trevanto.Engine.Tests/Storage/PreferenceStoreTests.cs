using System.Text;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;

namespace Trevanto.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trevanto-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string name) => Path.Combine(_dir, name);

    public static TheoryData<string> Kinds => new() { "plain", "encrypted" };

    private PreferenceStore Open(string kind, Logger? logger = null) => kind == "plain"
        ? new PlainPreferenceStore(P("prefs.json"), logger)
        : new EncryptedPreferenceStore(P("secure.bin"), P("secure.key"), logger);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Values_round_trip_through_the_file(string kind)
    {
        var s = Open(kind);
        s.setString("name", "Zoë \"<&>\" 名前");
        s.setInt("MoveSpeed", -7);
        s.setFloat("volume", 0.1f);
        s.setLong("RatingTimestamp", 638_000_000_000_000_123L);
        s.setString("gone", "x");
        s.deleteKey("gone");

        var r = Open(kind);
        Assert.Equal("Zoë \"<&>\" 名前", r.getString("name"));
        Assert.Equal(-7, r.getInt("MoveSpeed"));
        Assert.Equal(0.1f, r.getFloat("volume"));
        Assert.Equal(638_000_000_000_000_123L, r.getLong("RatingTimestamp"));
        Assert.False(r.hasKey("gone"));
        Assert.Equal("dflt", r.getString("missing", "dflt"));
        Assert.Equal(5, r.getInt("name", 5)); // another kind gives the default
        r.deleteAll();
        Assert.Empty(Open(kind).keys);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writes_replace_the_file_atomically_and_leave_no_temporary_files(string kind)
    {
        var s = Open(kind);
        for (var i = 0; i < 20; i++)
            s.setInt("n", i);
        Assert.Equal(19, Open(kind).getInt("n"));
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(f => f).ToArray();
        Assert.Equal(kind == "plain" ? ["prefs.json"] : ["secure.bin", "secure.key"], files);
    }

    [Fact]
    public void Encrypted_file_holds_no_plain_text_and_key_file_is_private()
    {
        var s = Open("encrypted");
        s.setString("FB_MULTIPLAYER_NAME", "SecretPlayerName");
        var bytes = File.ReadAllBytes(P("secure.bin"));
        Assert.DoesNotContain("SecretPlayerName", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("FB_MULTIPLAYER_NAME", Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain("SecretPlayerName", Encoding.Unicode.GetString(bytes));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("secure.key")));

        // Two installations have different keys: the file does not open with another key.
        var other = new EncryptedPreferenceStore(P("secure.bin"), P("other.key"), new Logger());
        Assert.False(other.hasKey("FB_MULTIPLAYER_NAME"));
    }

    [Theory]
    [InlineData("plain", "{ not json")]
    [InlineData("plain", "")]
    [InlineData("plain", "{\"values\":{\"a\":{\"i\":\"text\"}}}")]
    [InlineData("encrypted", "TRVE garbage that is long enough to have a nonce and a tag .......")]
    [InlineData("encrypted", "short")]
    public void A_damaged_file_gives_an_empty_store_a_warning_and_is_kept_aside(string kind, string content)
    {
        var file = kind == "plain" ? P("prefs.json") : P("secure.bin");
        File.WriteAllText(file, content);
        File.WriteAllText(file + ".damaged", "an earlier damaged copy");
        var logger = new Logger();
        var s = Open(kind, logger);

        Assert.Empty(s.keys);
        Assert.Single(logger.warnings);
        Assert.Equal(0, logger.errorCount);
        Assert.Equal(file + ".damaged-2", s.damagedFileMovedTo);
        Assert.Equal(content, File.ReadAllText(file + ".damaged-2"));
        Assert.Equal("an earlier damaged copy", File.ReadAllText(file + ".damaged"));

        s.setInt("fresh", 1); // the store keeps working
        Assert.Equal(1, Open(kind, logger).getInt("fresh"));
    }

    [Fact]
    public void A_tampered_encrypted_file_is_refused()
    {
        var s = Open("encrypted");
        s.setInt("score", 100);
        var bytes = File.ReadAllBytes(P("secure.bin"));
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(P("secure.bin"), bytes);
        var logger = new Logger();
        var r = Open("encrypted", logger);
        Assert.False(r.hasKey("score"));
        Assert.Single(logger.warnings);
    }

    [Fact]
    public void An_unreadable_key_leaves_the_key_and_the_store_file_alone()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Open("encrypted").setInt("score", 100);
        var stored = File.ReadAllBytes(P("secure.bin"));
        File.Move(P("secure.key"), P("real.key"));
        // Exists but fails to read even for root: reading /proc/self/mem at offset 0 is an I/O error.
        File.CreateSymbolicLink(P("secure.key"), "/proc/self/mem");
        var logger = new Logger();
        var s = Open("encrypted", logger);
        Assert.False(s.hasKey("score"));
        s.setInt("score", 1); // kept in memory only
        Assert.Equal(1, s.getInt("score"));
        Assert.Single(logger.warnings);
        Assert.Equal(stored, File.ReadAllBytes(P("secure.bin")));
        Assert.Equal("/proc/self/mem", new FileInfo(P("secure.key")).LinkTarget);
        Assert.False(File.Exists(P("secure.bin.damaged")));

        File.Delete(P("secure.key"));
        File.Move(P("real.key"), P("secure.key"));
        Assert.Equal(100, Open("encrypted").getInt("score"));
    }

    [Fact]
    public void Data_folder_follows_the_environment_variable()
    {
        var before = Environment.GetEnvironmentVariable(DataFolder.kEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.kEnvironmentVariable, P("data"));
            Assert.Equal(P("data"), DataFolder.Path);
            Assert.True(Directory.Exists(P("data")));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.kEnvironmentVariable, before);
        }
    }
}
