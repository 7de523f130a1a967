/*
 * Tests the plain and the encrypted preference store against real files in a temporary folder.
 * Open builds either kind on fixed names in that folder, so opening a second store reads what the
 * first one wrote. Many tests run for both kinds, since they share the rules on damaged, oversized
 * and leftover files. The rest cover encryption, key handling, failed writes and the data folder
 * variable.
 */
using System.Text;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;

namespace Trevanto.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : TestWorld
{
    /// <summary>
    /// The random part gives each test instance its own folder. Several tests compare the folder's
    /// full contents, so files from another run would break them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trevanto-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

    public override void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        base.Dispose();
    }

    private string P(string name) => Path.Combine(_dir, name);

    public static TheoryData<string> Kinds => new() { "plain", "encrypted" };

    /// <summary>
    /// A kind other than "plain" gives the encrypted store, which needs a second path for its key.
    /// Both kinds use the same paths on each call; reopening in the tests relies on that.
    /// </summary>
    private PreferenceStore Open(string kind, Logger? logger = null) => kind == "plain"
        ? new PlainPreferenceStore(P("prefs.json"), logger)
        : new EncryptedPreferenceStore(P("secure.bin"), P("secure.key"), logger);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Values_round_trip_through_the_file(string kind)
    {
        var s = Open(kind);
        // Quotes, angle brackets and non-Latin letters check the escaping and the text encoding of
        // the file.
        s.setString("name", "Zoë \"<&>\" 名前");
        s.setInt("MoveSpeed", -7);
        s.setFloat("volume", 0.1f);
        // The value is beyond 2^53, so a detour through a double would change its last digits.
        s.setLong("RatingTimestamp", 638_000_000_000_000_123L);
        s.setString("gone", "x");
        s.deleteKey("gone");

        // A second store has no access to the first one's memory, so the values below must come
        // from the file.
        var r = Open(kind);
        Assert.Equal("Zoë \"<&>\" 名前", r.getString("name"));
        Assert.Equal(-7, r.getInt("MoveSpeed"));
        Assert.Equal(0.1f, r.getFloat("volume"));
        Assert.Equal(638_000_000_000_000_123L, r.getLong("RatingTimestamp"));
        Assert.False(r.hasKey("gone"));
        Assert.Equal("dflt", r.getString("missing", "dflt"));
        Assert.Equal(5, r.getInt("name", 5)); // another kind gives the default
        r.deleteAll();
        // Opened once more, because deleteAll must reach the file and not just the store in
        // memory.
        Assert.Empty(Open(kind).keys);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writes_replace_the_file_atomically_and_leave_no_temporary_files(string kind)
    {
        var s = Open(kind);
        // Each set is expected to reach the file without a separate save call; the store opened
        // next must see the last of the 20 values.
        for (var i = 0; i < 20; i++)
            s.setInt("n", i);
        Assert.Equal(19, Open(kind).getInt("n"));
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(f => f).ToArray();
        // The exact list also shows that no temporary file is left. The encrypted store has its
        // key file beside the data.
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
        // Strings in .NET are UTF-16 in memory, so the bytes are searched in that encoding as well
        // as in UTF-8.
        Assert.DoesNotContain("SecretPlayerName", Encoding.Unicode.GetString(bytes));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("secure.key")));

        // Two installations have different keys: the file does not open with another key.
        var other = new EncryptedPreferenceStore(P("secure.bin"), P("other.key"), testLogger());
        // other.key did not exist before. The store still opens, without the value, instead of
        // throwing.
        Assert.False(other.hasKey("FB_MULTIPLAYER_NAME"));
    }

    /// <summary>
    /// The plain cases are broken JSON, an empty file, and valid JSON whose value has the wrong
    /// type; the encrypted ones are a long and a short run of bytes that do not decrypt.
    /// </summary>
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
        // The name for the damaged copy is already taken, so the store has to choose the next one,
        // ending in -2, and leave the earlier copy as it was.
        File.WriteAllText(file + ".damaged", "an earlier damaged copy");
        var logger = testLogger();
        var s = Open(kind, logger);

        Assert.Empty(s.keys);
        Assert.Single(logger.warnings);
        Assert.Equal(file + ".damaged-2", s.damagedFileMovedTo);
        // The content is moved unchanged, so it can still be examined or recovered by hand.
        Assert.Equal(content, File.ReadAllText(file + ".damaged-2"));
        Assert.Equal("an earlier damaged copy", File.ReadAllText(file + ".damaged"));

        s.setInt("fresh", 1); // the store keeps working
        // Opening again proves that the value was written to a new file at the usual path. In the
        // encrypted cases it also needs the key to have been saved.
        Assert.Equal(1, Open(kind, logger).getInt("fresh"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Temporary_files_of_a_killed_write_are_deleted_when_the_store_opens(string kind)
    {
        Open(kind).setInt("n", 1);
        var file = kind == "plain" ? "prefs.json" : "secure.bin";
        // A leftover is recognised by a leading dot, the name of the store's own file, ".tmp-" and
        // exactly 12 hex digits.
        string[] leftovers = ["." + file + ".tmp-0123456789AB", ".secure.key.tmp-FFFFFFFFFFFF"];
        // Near misses that must survive: a suffix that is not hex, one with 13 digits, a name that
        // belongs to no store file, and an ordinary file.
        string[] kept = ["." + file + ".tmp-notours", "." + file + ".tmp-0123456789ABC", "notes.tmp-0123456789AB", "other.json"];
        foreach (var name in leftovers.Concat(kept))
            File.WriteAllText(P(name), "half a write");
        var logger = testLogger();

        Assert.Equal(1, Open(kind, logger).getInt("n"));

        // The key's leftovers belong to the encrypted store only.
        var gone = kind == "plain" ? leftovers[..1] : leftovers;
        Assert.All(gone, name => Assert.False(File.Exists(P(name)), name));
        Assert.All(kept, name => Assert.True(File.Exists(P(name)), name));
        // One log entry per deleted file: one for the plain store, two for the encrypted. Cleaning
        // up is normal work, so no warning may appear.
        Assert.Equal(gone.Length, logger.entries.Count(e => e.message.StartsWith("Deleted temporary file", StringComparison.Ordinal)));
        Assert.Empty(logger.warnings);
    }

    [Theory]
    [InlineData("plain", 0)]
    [InlineData("plain", 1)]
    [InlineData("encrypted", 1)]
    [InlineData("plain", 100_000)]
    public void A_file_over_the_size_limit_is_moved_aside_unread_with_a_clear_warning(string kind, int over)
    {
        var s = Open(kind);
        s.setString("pad", new string('x', 3000));
        var file = s.path;
        // The limit is set to the exact size of the valid file, so zero extra bytes must still
        // load and a single one more must not.
        long limit = new FileInfo(file).Length;
        if (over > 0)
            File.AppendAllText(file, new string(' ', over));
        var bytes = File.ReadAllBytes(file);
        var logger = testLogger();

        var r = kind == "plain" ? (PreferenceStore)new PlainPreferenceStore(file, logger, limit)
            : new EncryptedPreferenceStore(file, P("secure.key"), logger, limit);

        if (over == 0)
        {
            Assert.Equal(PreferenceFileProblem.None, r.fileProblem);
            Assert.Equal(3000, r.getString("pad").Length);
            return;
        }
        Assert.Equal(PreferenceFileProblem.TooLarge, r.fileProblem);
        Assert.Empty(r.keys);
        var warning = Assert.Single(logger.warnings);
        Assert.Contains("too large", warning);
        Assert.Contains($"{bytes.Length} bytes, over the limit of {limit}", warning);
        // The file was moved whole, padding included, and nothing remains at the old path.
        Assert.Equal(bytes, File.ReadAllBytes(r.damagedFileMovedTo!));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void An_unwritable_file_fails_the_write_and_keeps_the_values_in_memory()
    {
        var logger = testLogger();
        var s = new PlainPreferenceStore(P("prefs.json"), logger);
        Assert.True(s.writeStrings([new("a", "1"), new("b", "2")]));
        // A folder where the file should be: the rename that replaces the file fails even for root.
        File.Delete(P("prefs.json"));
        // Writing needs a file at this path, and an existing folder blocks it. This fails even for
        // root, which a permission change would not ensure.
        Directory.CreateDirectory(P("prefs.json"));

        // A null value deletes its key. The call returns false because the file could not be
        // written, yet both changes hold in memory, as the next checks show.
        Assert.False(s.writeStrings([new("a", null), new("c", "3")]));

        Assert.False(s.hasKey("a"));
        Assert.Equal("3", s.getString("c"));
        expectError("Could not write preference file");
        Assert.Single(logger.errors);
        // Only the blocking folder is there, so the failed write has removed its temporary file.
        Assert.Equal([P("prefs.json")], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_tampered_encrypted_file_is_refused()
    {
        var s = Open("encrypted");
        s.setInt("score", 100);
        var bytes = File.ReadAllBytes(P("secure.bin"));
        // Flipping one bit of the last byte keeps the length and the start of the file intact. The
        // store must notice it and refuse the file as a whole instead of returning altered values.
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(P("secure.bin"), bytes);
        var logger = testLogger();
        var r = Open("encrypted", logger);
        Assert.False(r.hasKey("score"));
        Assert.Single(logger.warnings);
    }

    [Fact]
    public void An_unreadable_key_leaves_the_key_and_the_store_file_alone()
    {
        // The test depends on /proc, so on other systems it returns without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        Open("encrypted").setInt("score", 100);
        var stored = File.ReadAllBytes(P("secure.bin"));
        File.Move(P("secure.key"), P("real.key"));
        // Exists but fails to read even for root: reading /proc/self/mem at offset 0 is an I/O error.
        File.CreateSymbolicLink(P("secure.key"), "/proc/self/mem");
        var logger = testLogger();
        var s = Open("encrypted", logger);
        Assert.False(s.hasKey("score"));
        s.setInt("score", 1); // kept in memory only
        Assert.Equal(1, s.getInt("score"));
        Assert.Single(logger.warnings);
        // The stored file must stay byte for byte the same: it can be read only with the key that
        // is out of reach for now, and replacing it would lose the saved values.
        Assert.Equal(stored, File.ReadAllBytes(P("secure.bin")));
        Assert.Equal("/proc/self/mem", new FileInfo(P("secure.key")).LinkTarget);
        // The data file is intact and just cannot be opened, so it must not be treated as damaged
        // and moved aside.
        Assert.False(File.Exists(P("secure.bin.damaged")));

        // This removes the link, not its target. With the real key back in place the score is 100
        // again, and the 1 set in between has left no trace.
        File.Delete(P("secure.key"));
        File.Move(P("real.key"), P("secure.key"));
        Assert.Equal(100, Open("encrypted").getInt("score"));
    }

    [Fact]
    public void Data_folder_follows_the_environment_variable()
    {
        // The variable belongs to the whole process, so the old value is put back in finally even
        // when an assert fails. A null here means it was unset, and setting null removes it again.
        var before = Environment.GetEnvironmentVariable(DataFolder.kEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.kEnvironmentVariable, P("data"));
            Assert.Equal(P("data"), DataFolder.Path);
            // The test has not created this folder, so reading DataFolder.Path must have done it.
            Assert.True(Directory.Exists(P("data")));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.kEnvironmentVariable, before);
        }
    }
}
