/*
 * Pins down what PreferenceStore promises about its JSON file: exact round trips, writing on each
 * change, and recovery from damaged content. A test typically changes the file through one store
 * or by hand, then opens a second store on the same path to stand for the next start of the game.
 * Problems reach the tests only through the error callback, which fills one list per test. Damaged
 * content must be copied aside before anything replaces it, so many tests check the list, the
 * backup files and the values together.
 */
using System.Text;
using System.Text.Json;
using Engine.Platform;
using Xunit;

namespace Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Every store a test opens through Open reports here, so a count taken after a reopen also
    /// proves that the reopen added no message.
    /// </summary>
    private readonly List<string> _errors = [];

    private string PrefsPath => _temp.File("prefs.json");

    public void Dispose() => _temp.Dispose();

    private PreferenceStore Open(string? path = null) => new(path ?? PrefsPath, _errors.Add);

    [Fact]
    public void Every_type_survives_a_new_store_exactly()
    {
        // Negative zero, NaN and the infinities are included because they are easily lost in text:
        // NaN and the infinities have no JSON number form, and the sign of -0 can vanish.
        float[] floats = [0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        string[] texts = ["", "plain", "quote \" backslash \\ tab \t newline \n", "é ü 日本 🔥", "</script>&"];

        var store = Open();
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (int i = 0; i < floats.Length; i++)
            store.SetFloat($"float{i}", floats[i]);
        for (int i = 0; i < texts.Length; i++)
            store.SetString($"text{i}", texts[i]);

        var reopened = Open();
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // Bits are compared because -0 equals 0 as a float. The default of 42 is not among the
        // values, so a lost key cannot pass for a stored one.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"float{i}", 42f)));
        for (int i = 0; i < texts.Length; i++)
            Assert.Equal(texts[i], reopened.GetString($"text{i}", "default"));

        Assert.Empty(_errors);
        // No temporary file and no backup may remain beside the file after ordinary writes.
        Assert.Equal(["prefs.json"], _temp.Names());
    }

    [Fact]
    public void File_has_the_documented_shape_both_ways()
    {
        // Written by hand the way a player (or an older build) would, comments and trailing comma included.
        File.WriteAllText(PrefsPath, """
            {
              // tweaked by hand
              "version": 1,
              "values": {
                "coins": { "int": 120 },
                "volume": { "float": 0.5 },
                "gamma": { "float": "NaN" },
                "name": { "string": "x" },
              }
            }
            """);
        var store = Open();
        Assert.Equal(120, store.GetInt("coins"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.True(float.IsNaN(store.GetFloat("gamma")));
        Assert.Equal("x", store.GetString("name"));

        // Changing one key rewrites the whole file without a call to Save, so the untouched
        // entries below must be carried over with their types.
        store.SetInt("coins", 121);

        using var written = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        JsonElement values = written.RootElement.GetProperty("values");
        Assert.Equal(1, written.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(121, values.GetProperty("coins").GetProperty("int").GetInt32());
        Assert.Equal(0.5, values.GetProperty("volume").GetProperty("float").GetDouble());
        Assert.Equal("NaN", values.GetProperty("gamma").GetProperty("float").GetString());
        Assert.Equal("x", values.GetProperty("name").GetProperty("string").GetString());
        Assert.Empty(_errors);
    }

    [Fact]
    public void Missing_keys_and_other_types_read_as_the_default_and_a_set_replaces_the_type()
    {
        var store = Open();
        store.SetInt("lvlValue", 3);

        Assert.Equal(7, store.GetInt("absent", 7));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal("", store.GetString("absent"));
        Assert.False(store.HasKey("absent"));

        // HasKey ignores the type: the key exists even though reading it as a float or a string
        // gives the default.
        Assert.True(store.HasKey("lvlValue"));
        Assert.Equal(2.5f, store.GetFloat("lvlValue", 2.5f));
        Assert.Equal("none", store.GetString("lvlValue", "none"));
        Assert.Equal(0f, store.GetFloat("lvlValue"));

        // A key holds one value of one type, so storing text removes the int, and the int read
        // after reopening falls back to -1.
        store.SetString("lvlValue", "three");
        var reopened = Open();
        Assert.Equal(-1, reopened.GetInt("lvlValue", -1));
        Assert.Equal("three", reopened.GetString("lvlValue"));
    }

    [Fact]
    public void Deletes_are_written_through()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");

        store.DeleteKey("a");
        // Deleting a key that does not exist must be harmless and unreported; the empty error list
        // at the end covers it.
        store.DeleteKey("never-set");
        var afterDelete = Open();
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2f, afterDelete.GetFloat("b"));

        store.DeleteAll();
        var afterDeleteAll = Open();
        Assert.False(afterDeleteAll.HasKey("b"));
        Assert.False(afterDeleteAll.HasKey("c"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_stays_missing_until_something_is_set()
    {
        string path = Path.Combine(_temp.Path, "nested", "prefs.json");
        var store = Open(path);

        Assert.Equal(5, store.GetInt("coins", 5));
        store.Save();
        store.DeleteAll();
        store.DeleteKey("coins");
        // Checking the folder rather than the file is stricter: saving or deleting in an empty
        // store must not even create "nested". The first Set below has to create it.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));

        store.SetInt("coins", 6);
        Assert.Equal(6, Open(path).GetInt("coins"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Unchanged_values_do_not_rewrite_the_file()
    {
        var store = Open();
        store.SetInt("coins", 120);
        store.SetFloat("volume", float.NaN);
        store.SetString("name", "x");
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The old date is a marker: any rewrite would move the time to now, so an unchanged date
        // proves that the file was not touched.
        File.SetLastWriteTimeUtc(PrefsPath, longAgo);

        store.SetInt("coins", 120);
        // NaN does not equal itself, so a plain float comparison in the store would see a change
        // here and write each time.
        store.SetFloat("volume", float.NaN);
        store.SetString("name", "x");
        store.Save();
        Assert.Equal(longAgo, File.GetLastWriteTimeUtc(PrefsPath));

        // -0 and 0 are different bits, so this one is a real change.
        store.SetFloat("zero", 0f);
        // Storing "zero" for the first time wrote the file and moved its date, so the marker must
        // be set again before the step under test.
        File.SetLastWriteTimeUtc(PrefsPath, longAgo);
        store.SetFloat("zero", -0f);
        Assert.NotEqual(longAgo, File.GetLastWriteTimeUtc(PrefsPath));
    }

    /// <summary>
    /// These contents make the file as a whole unusable, so no value is taken from it. Files with
    /// single bad entries are handled differently and are listed in UnreadableEntries.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "truncated", """{"version":1,"values":{"coins":{"int":12""" },
        { "empty", "" },
        { "not an object", """[{"version":1}]""" },
        { "no values", """{"version":1}""" },
        { "unknown version", """{"version":2,"values":{}}""" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_once_logged_and_replaced_by_defaults(string label, string contents)
    {
        // A good value first, so a half-read file would show up as a surviving key.
        contents = contents.Replace("\"values\":{", "\"values\":{\"good\":{\"int\":1},", StringComparison.Ordinal);
        // Only the truncated and the unknown version cases contain the text being replaced; the
        // others are written unchanged. The unknown version case ends up with a trailing comma,
        // which the store accepts, so its version remains the reason for rejection.
        File.WriteAllText(PrefsPath, contents);

        var store = Open();

        Assert.False(store.HasKey("good"), label);
        Assert.False(store.HasKey("coins"), label);
        string error = Assert.Single(_errors);
        string backup = Assert.Single(Directory.GetFiles(_temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(backup));
        // The damaged file is moved away, not replaced at once: no prefs.json exists until the
        // next Set writes one.
        Assert.False(File.Exists(PrefsPath), label);
        Assert.Contains(PrefsPath, error, StringComparison.Ordinal);
        Assert.Contains(backup, error, StringComparison.Ordinal);
        // The message has to stay on one line, even when it includes the text of a parser error.
        Assert.DoesNotContain('\n', error);

        store.SetInt("coins", 1);
        Assert.Equal(1, Open().GetInt("coins"));
        Assert.Single(_errors);
    }

    /// <summary>
    /// Each entry is valid JSON that does not fit the expected form of one known type with a
    /// matching value. For example, 3000000000 is above int.MaxValue, 2147483647, and must be
    /// dropped rather than wrapped or clamped.
    /// </summary>
    public static TheoryData<string, string> UnreadableEntries => new()
    {
        { "text as int", """{"coins":{"int":"120"}}""" },
        { "fraction as int", """{"coins":{"int":1.5}}""" },
        { "int out of range", """{"coins":{"int":3000000000}}""" },
        { "unknown type", """{"coins":{"bool":true}}""" },
        { "two types", """{"coins":{"int":1,"float":1}}""" },
        { "bare value", """{"coins":120}""" },
        { "bad float text", """{"coins":{"float":"loud"}}""" },
    };

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void An_entry_that_does_not_read_is_dropped_alone_after_a_copy_of_the_file_is_kept(string label, string entry)
    {
        // The slice strips the outer braces so that the entry can sit between two good ones:
        // {"coins":120} becomes "coins":120. Good neighbours on both sides show that reading
        // continues past the bad entry.
        string contents = """{"version":1,"values":{"good":{"int":1},""" + entry[1..^1] + ""","name":{"string":"x"}}}""";
        File.WriteAllText(PrefsPath, contents);

        var store = Open();

        Assert.False(store.HasKey("coins"), label);
        Assert.Equal((1, "x"), (store.GetInt("good"), store.GetString("name")));
        string error = Assert.Single(_errors);
        string backup = Assert.Single(Directory.GetFiles(_temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(backup));
        Assert.Contains("\"coins\"", error, StringComparison.Ordinal);
        Assert.Contains(backup, error, StringComparison.Ordinal);

        // The file itself is rewritten with what did read, so the next start is quiet.
        var reopened = Open();
        Assert.Equal((1, "x", false), (reopened.GetInt("good"), reopened.GetString("name"), reopened.HasKey("coins")));
        Assert.Single(_errors);
        Assert.Single(Directory.GetFiles(_temp.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_value_read_as_another_type_warns_once_and_keeps_a_copy_before_it_is_overwritten()
    {
        File.WriteAllText(PrefsPath, """{"version":1,"values":{"coins":{"string":"120"}}}""");
        var store = Open();
        // Loading alone is no error here, because a string entry is well formed; the mismatch
        // exists only once somebody asks for an int.
        Assert.Empty(_errors);

        // The second identical read is there to prove that the warning is not repeated for the
        // same key.
        Assert.Equal(5, store.GetInt("coins", 5));
        Assert.Equal(5, store.GetInt("coins", 5));
        store.SetInt("coins", 7);

        string warning = Assert.Single(_errors);
        Assert.Contains("\"coins\" holds a string but is read as an int", warning, StringComparison.Ordinal);
        string backup = Assert.Single(Directory.GetFiles(_temp.Path, "prefs.json.corrupt-*"));
        Assert.Contains(backup, warning, StringComparison.Ordinal);
        // By now the file holds 7, so the backup is the only place where the old text "120"
        // survives.
        Assert.Contains("\"120\"", File.ReadAllText(backup), StringComparison.Ordinal);
        Assert.Equal(7, Open().GetInt("coins"));
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_file_is_set_aside_unread_instead_of_waiting_for_a_writer()
    {
        // Named pipes are made with mkfifo, so on other systems the test returns early and passes
        // without checking anything.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [PrefsPath]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // A store that waits on the pipe leaves its thread behind and fails here.
        var store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Contains("not a regular file", Assert.Single(_errors), StringComparison.Ordinal);
        Assert.False(File.Exists(PrefsPath));
        store.SetInt("coins", 3);
        Assert.Equal(3, Open().GetInt("coins"));
    }

    [Fact]
    public void Backups_of_repeated_corruption_never_overwrite_each_other()
    {
        // The three rounds run fast enough to fall within one second, so backup names built from a
        // time in seconds alone would collide.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsPath, $"broken {i}");
            _ = Open();
        }

        string[] backups = Directory.GetFiles(_temp.Path, "prefs.json.corrupt-*");
        // The contents are sorted because GetFiles promises no order.
        Assert.Equal(["broken 0", "broken 1", "broken 2"], backups.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.Equal(3, _errors.Count);
    }

    [Fact]
    public void Temporaries_left_by_a_killed_write_are_removed_and_nothing_else()
    {
        var store = Open();
        store.SetInt("coins", 9);
        // Only names with exactly one dot-free part between "prefs.json." and ".tmp" count as
        // leftovers. The others differ by file name, by having no middle part, by having a middle
        // part with a dot, or by being a backup.
        string[] leftovers = ["prefs.json.3f2a9c01d4e5b6a7.tmp", "prefs.json.x.tmp"];
        string[] others = ["other.json.3f2a9c01d4e5b6a7.tmp", "prefs.json.tmp", "prefs.json.my.notes.tmp", "prefs.json.corrupt-20240101-000000"];
        foreach (string name in leftovers.Concat(others))
            File.WriteAllText(_temp.File(name), """{"version":1,"values":{"coins":{"int":1}""");

        var reopened = Open();

        // The leftovers hold coins as 1, so reading 9 shows that they are deleted and not taken as
        // newer data.
        Assert.Equal(9, reopened.GetInt("coins"));
        Assert.Equal(others.Append("prefs.json").Order(StringComparer.Ordinal), _temp.Names());
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_values_and_is_retried_by_Save()
    {
        // A file where the folder should be: creating the folder fails even for root, unlike a read-only mode.
        string blocker = _temp.File("blocker");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, "prefs.json");
        var store = Open(path);
        Assert.Empty(_errors);

        // All three calls try to write and fail, but only the first failure is reported; the
        // values stay readable from memory.
        store.SetInt("coins", 1);
        store.SetString("name", "x");
        store.Save();

        string error = Assert.Single(_errors);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Equal(1, store.GetInt("coins"));
        Assert.Equal("x", store.GetString("name"));
        Assert.True(store.IsSaveFailing);

        File.Delete(blocker);
        // Nothing has changed since the failure, so Save must remember that a write is still owed
        // rather than skip it as unchanged.
        store.Save();
        Assert.False(store.IsSaveFailing);

        var reopened = Open(path);
        Assert.Equal(1, reopened.GetInt("coins"));
        Assert.Equal("x", reopened.GetString("name"));
        Assert.Single(_errors);
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        var store = Open();
        store.SetInt("coins", 120);
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "x");
        // Built before measuring, so that its own allocation is not counted.
        string missing = new StringBuilder("not").Append("-there").ToString();

        // The first round runs outside the measurement because it may allocate: "name" read as a
        // float and "coins" read as a string each cause their one-time warning here.
        long sum = Read();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            sum += Read();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Using the sum keeps the reads from being optimised away. Each round adds 122: 120 for
        // coins, 1 for the length of "x" and 1 for HasKey, while 0.5 is cut to 0.
        Assert.NotEqual(0, sum);

        long Read() =>
            store.GetInt("coins") + (long)store.GetFloat("volume") + store.GetString("name").Length
            + store.GetInt(missing) + (long)store.GetFloat("name") + store.GetString("coins").Length
            + (store.HasKey("volume") ? 1 : 0);
    }
}
