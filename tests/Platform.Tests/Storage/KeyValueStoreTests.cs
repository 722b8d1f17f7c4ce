/*
 * Checks that a key-value store keeps its values exactly and survives crashes, damaged files and
 * missing files. Tests write through one store, often spoil the files next to it, and open a
 * second store on the same path to see what a restart would find. Beside the save file the store
 * uses a ".bak" copy of the previous save, a ".tmp" file while saving, and ".corrupt-" copies of
 * files it could not read. The clock is fixed so that the names of those copies are known, and
 * each test has its own directory.
 */
using System.Text;

namespace Platform.Tests.Storage;

using Platform.Core;
using Platform.Diagnostics;
using Platform.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// StampText is this moment as year, month, day, hour, minute and second, the form used in the
    /// names of corrupt copies. Change the two together.
    /// </summary>
    static readonly DateTime Stamp = new(2031, 4, 5, 6, 7, 8, DateTimeKind.Utc);
    const string StampText = "20310405060708";

    readonly string _dir = Path.Combine(Path.GetTempPath(), "kvstore-tests-" + Guid.NewGuid().ToString("N"));
    readonly string _path;

    /// <summary>
    /// Neither directory exists yet, so a first save has to create both. Tests that put files there
    /// by hand before any save must create the folder themselves.
    /// </summary>
    public KeyValueStoreTests() => _path = Path.Combine(_dir, "nested", "save.json");

    public void Dispose()
    {
        // A test that never saved may leave no directory, and Directory.Delete throws when there
        // is none.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    KeyValueStore Open() => KeyValueStore.Open(_path, () => Stamp);

    /// <summary>Error lines about this test's files (other tests may log at the same time).</summary>
    int ErrorsAboutUs(LogCapture cap) => cap.Messages(LogLevel.Error).Count(m => m.Contains(_dir, StringComparison.Ordinal));

    /// <summary>Leaves a completed save of a=1 as the backup and a=2 as the save file.</summary>
    void SaveTwice()
    {
        // Nothing is unsaved when this is disposed, so the backup stays at a=1 instead of being
        // replaced once more.
        using var s = Open();
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("a", 2);
        s.Save();
    }

    /// <summary>
    /// Includes values that text formats easily lose: negative zero, the smallest subnormal, the
    /// extremes, NaN and the infinities. 16777217 has no exact float and is already 16777216 here.
    /// </summary>
    static readonly float[] Floats =
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f, 1e-38f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    /// <summary>
    /// Covers the empty string, characters outside the basic plane, JSON's own special characters,
    /// control characters including NUL, and a leading byte order mark that a reader might strip.
    /// </summary>
    static readonly string[] Texts =
    {
        "", "plain", "héllo wörld", "日本語のテキスト", "leaf 🌿 and 👩‍👩‍👧", "quote \" backslash \\ slash /",
        "line\nbreak\ttab\r\0nul\u0001", "</script>&<>", "\uFEFFbom-first",
    };

    [Fact]
    public void AllTypesRoundTripExactlyThroughDisposeAndReopen()
    {
        using (var s = Open())
        {
            s.SetInt("zero", 0);
            s.SetInt("neg", -42);
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            for (int i = 0; i < Floats.Length; i++) s.SetFloat("f" + i, Floats[i]);
            for (int i = 0; i < Texts.Length; i++) s.SetString("s" + i, Texts[i]);
            s.SetString("ключ 🔑 \"key\"", "unicode key");
        } // Dispose saves

        using var r = Open();
        // The default of 99 tells a stored 0 from a missing key. The 123 and "missing" defaults
        // below do the same for floats and texts.
        Assert.Equal(0, r.GetInt("zero", 99));
        Assert.Equal(-42, r.GetInt("neg"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        // Compared as bits, because -0 equals 0 under ordinary comparison and a NaN can carry
        // different bits.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(r.GetFloat("f" + i, 123f)));
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], r.GetString("s" + i, "missing"));
        Assert.Equal("unicode key", r.GetString("ключ 🔑 \"key\""));
        // Four ints, 11 floats, 9 texts and the unicode key make 25, so nothing was merged or
        // added on the way.
        Assert.Equal(4 + Floats.Length + Texts.Length + 1, r.keys.Count());
        Assert.False(r.hasUnsavedChanges);

        // The file is plain, readable JSON.
        string json = File.ReadAllText(_path);
        Assert.Contains("\"version\": 1", json);
        Assert.Contains("héllo wörld", json);
    }

    [Fact]
    public void DeletesAreSavedAndKeysReflectThem()
    {
        using (var s = Open())
        {
            s.SetInt("a", 1);
            s.SetFloat("b", 2f);
            s.SetString("c", "3");
            s.DeleteKey("b");
            // Deleting a key that was never set is allowed and does nothing.
            s.DeleteKey("never-set");
            Assert.True(s.HasKey("a"));
            Assert.False(s.HasKey("b"));
            s.Save();
        }
        using (var s = Open())
        {
            Assert.Equal(new[] { "a", "c" }, s.keys);
            Assert.Equal(0f, s.GetFloat("b"));
            // No Save follows, so it is Dispose that has to write the emptied store.
            s.DeleteAll();
            Assert.Empty(s.keys);
        }
        using (var s = Open())
        {
            Assert.Empty(s.keys);
            Assert.False(s.HasKey("a"));
        }
    }

    /// <summary>
    /// A key holds one value of one type. Asking for another type is not an error: it gives the
    /// caller's default, as a missing key does.
    /// </summary>
    [Fact]
    public void ReadingAnotherTypeGivesTheDefaultExceptIntAsFloat()
    {
        using var s = Open();
        s.SetInt("int", 7);
        s.SetFloat("float", 2.75f);
        s.SetString("text", "12");

        Assert.Equal(7f, s.GetFloat("int", -1f));      // the one conversion
        Assert.Equal("d", s.GetString("int", "d"));
        Assert.Equal(-1, s.GetInt("float", -1));       // no truncation to 2
        Assert.Equal("d", s.GetString("float", "d"));
        Assert.Equal(-1, s.GetInt("text", -1));        // no parsing
        Assert.Equal(-1f, s.GetFloat("text", -1f));
        Assert.Equal(-1, s.GetInt("missing", -1));
        Assert.Equal("", s.GetString("missing"));

        // Setting another type replaces the value and its type.
        s.SetString("int", "now text");
        Assert.Equal(-1, s.GetInt("int", -1));
        Assert.Equal("now text", s.GetString("int"));
    }

    [Fact]
    public void BadKeysAndUnsaveableTextAreRejected()
    {
        using var s = Open();
        var calls = new Action<string>[]
        {
            k => s.HasKey(k), k => s.GetInt(k), k => s.GetFloat(k), k => s.GetString(k),
            k => s.SetInt(k, 1), k => s.SetFloat(k, 1), k => s.SetString(k, "x"), k => s.DeleteKey(k),
        };
        // Runs the same bad keys through reading, writing and deleting. Assert.Throws demands
        // exactly ArgumentException, while ThrowsAny also accepts derived types such as
        // ArgumentNullException, which null may bring.
        foreach (var call in calls)
        {
            Assert.Throws<ArgumentException>(() => call(""));
            Assert.ThrowsAny<ArgumentException>(() => call(null!));
        }

        // An unpaired surrogate would come back altered after a save, so it never gets in.
        Assert.Throws<ArgumentException>(() => s.SetString("k", "broken \uD800 half"));
        Assert.Throws<ArgumentException>(() => s.SetInt("broken \uDC00 key", 1));
        // The rejected calls must leave nothing behind, neither a key nor a half-set value.
        Assert.Empty(s.keys);
    }

    [Fact]
    public void SaveKeepsThePreviousFileAsBackupWhichIsUsedWhenTheFileIsMissing()
    {
        SaveTwice();
        // With the save file gone, the backup's a=1 is what remains. A missing file is not a
        // damaged one, so no error may be logged.
        File.Delete(_path);

        using var cap = new LogCapture();
        using var s = Open();
        Assert.Equal(1, s.GetInt("a"));
        Assert.Equal(0, ErrorsAboutUs(cap));
    }

    // Stage names, not values: the stage enum is internal and test methods are public.
    public static TheoryData<string, bool> CrashCases()
    {
        var data = new TheoryData<string, bool>();
        // Pairs each stage with both histories. A stage added to the enum is tested without a
        // change here.
        foreach (var stage in Enum.GetNames<KeyValueStore.SaveStage>())
        {
            data.Add(stage, false);
            data.Add(stage, true);
        }
        return data;
    }

    /// <summary>
    /// Stops a save at the given stage and checks that a reopened store sees the last completed
    /// save. With two earlier saves that is a=2; finding the backup's a=1 would mean the crash had
    /// cost a finished save.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrashCases))]
    public void CrashDuringSaveLeavesTheLastCompletedSave(string stageName, bool hadTwoSaves)
    {
        var stage = Enum.Parse<KeyValueStore.SaveStage>(stageName);
        // One earlier save leaves only the file; two leave a backup as well.
        var s = Open();
        s.SetInt("a", 1);
        s.SetString("text", "old");
        s.Save();
        if (hadTwoSaves)
        {
            s.SetInt("a", 2);
            s.Save();
        }
        int lastSaved = hadTwoSaves ? 2 : 1;

        s.SetInt("a", 3);
        s.SetString("text", new string('n', 5000)); // large enough that half a file is visibly partial
        s.SetFloat("new", 1.5f);
        // Makes the next Save throw when it reaches this stage, leaving the files as they are at
        // that point.
        s._crashAt = stage;
        var crash = Assert.Throws<KeyValueStore.SimulatedCrashException>(() => s.Save());
        Assert.Equal(stage, crash.stage);

        // "Restart": read what is on disk.
        using (var cap = new LogCapture())
        using (var r = Open())
        {
            Assert.Equal(lastSaved, r.GetInt("a"));
            Assert.Equal("old", r.GetString("text"));
            Assert.False(r.HasKey("new"));
            Assert.Equal(0, ErrorsAboutUs(cap));
        }

        // Had the game survived, the changes are still in memory and the next save goes through.
        s._crashAt = null;
        Assert.True(s.hasUnsavedChanges);
        s.Dispose();
        using var after = Open();
        Assert.Equal(3, after.GetInt("a"));
        Assert.Equal(1.5f, after.GetFloat("new"));
    }

    [Fact]
    public void A_save_of_what_the_file_already_holds_writes_nothing_until_the_file_changes()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.Save();
        var backup = _path + ".bak";
        // The first save had no earlier file to keep, so a backup appearing later would show that
        // the file had been written again.
        Assert.False(File.Exists(backup));

        // The same values again (set anew, so the store counts them as changed): nothing to write,
        // so no backup of the file it would have replaced.
        s.SetInt("a", 1);
        s.Save();
        Assert.False(File.Exists(backup));
        Assert.False(s.hasUnsavedChanges);

        // A file that is not the one the last save left is written again, and so is a change.
        foreach (var disturb in new Action[] { () => File.Delete(_path), () => File.WriteAllText(_path, "{}"), () => s.SetInt("a", 2) })
        {
            disturb();
            s.Save();
            using var r = Open();
            Assert.Equal(s.GetInt("a"), r.GetInt("a"));
        }
        s.Dispose();
    }

    [Fact]
    public void CrashOnTheFirstSaveLeavesNothingToLoad()
    {
        var s = Open();
        s.SetInt("a", 1);
        // No save has ever completed, so there is no file or backup to fall back on, and the data
        // left by the interrupted save must not be loaded.
        s._crashAt = KeyValueStore.SaveStage.Flushed;
        Assert.Throws<KeyValueStore.SimulatedCrashException>(() => s.Save());

        using var r = Open();
        Assert.Empty(r.keys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StrayTempFileIsNeverLoaded(bool hasSave)
    {
        if (hasSave)
        {
            using var s = Open();
            s.SetInt("a", 1);
        }
        else
        {
            // No store has saved in this case, so the folder for the temp file has to be made
            // here.
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        }
        // A complete, newer-looking temp file: still not a completed save.
        File.WriteAllText(_path + ".tmp", """{"version":1,"values":{"a":{"i":99},"b":{"i":5}}}""");

        using var cap = new LogCapture();
        using var r = Open();
        // A value of 99, or a key b, would mean the temp file had been read.
        Assert.Equal(hasSave ? 1 : 0, r.GetInt("a"));
        Assert.False(r.HasKey("b"));
        Assert.Equal(0, ErrorsAboutUs(cap));
    }

    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "cut short", Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":{"i":""") },
        { "not json", Encoding.UTF8.GetBytes("hello") },
        { "invalid utf-8", new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' } },
        { "invalid utf-8 in text", Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":{"s":"?"}}}""").Select(b => b == (byte)'?' ? (byte)0xC3 : b).ToArray() },
        { "unpaired surrogate", Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":{"s":"\ud800"}}}""") },
        { "array root", Encoding.UTF8.GetBytes("[1,2]") },
        { "no values", Encoding.UTF8.GetBytes("""{"version":1}""") },
        { "future version", Encoding.UTF8.GetBytes("""{"version":9,"values":{}}""") },
        { "int not integral", Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":{"i":1.5}}}""") },
        { "untyped value", Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":3}}""") },
        { "two types", Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":{"i":1,"s":"x"}}}""") },
        { "unknown type", Encoding.UTF8.GetBytes("""{"version":1,"values":{"a":{"b":true}}}""") },
    };

    /// <summary>
    /// Replaces a good save file with the bad bytes, with a backup of a=1 beside it. Opening must
    /// move the bad file aside unchanged, log a single error that names the kept copy, and go on
    /// from the backup.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsKeptAsideLoggedOnceAndTheBackupUsed(string what, byte[] bytes)
    {
        // The name is there to tell the cases apart in test results.
        _ = what;
        SaveTwice();
        File.WriteAllBytes(_path, bytes);

        using var cap = new LogCapture();
        using (var s = Open())
        {
            Assert.Equal(1, s.GetInt("a"));     // from the backup
            s.SetInt("a", 4);
        }

        string kept = _path + ".corrupt-" + StampText;
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Equal(1, ErrorsAboutUs(cap));
        Assert.True(cap.Contains(kept, LogLevel.Error));

        // Later opens and saves leave the kept copy alone.
        using (var s = Open()) Assert.Equal(4, s.GetInt("a"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Equal(1, ErrorsAboutUs(cap));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("corrupt")]
    public void CorruptFileWithoutAUsableBackupStartsEmpty(string backup)
    {
        using (var s = Open())
        {
            // A single save leaves no backup, which is the "none" case as it stands.
            s.SetInt("a", 1);
        }
        byte[] badMain = Encoding.UTF8.GetBytes("{\"version\":1,");
        byte[] badBackup = Encoding.UTF8.GetBytes("garbage");
        File.WriteAllBytes(_path, badMain);
        if (backup == "corrupt") File.WriteAllBytes(_path + ".bak", badBackup);

        using var cap = new LogCapture();
        using (var s = Open())
        {
            Assert.Empty(s.keys);
            s.SetInt("b", 2);
            // Starting empty must not block saving; the reopened store at the end reads b back.
            s.Save();
        }

        Assert.Equal(badMain, File.ReadAllBytes(_path + ".corrupt-" + StampText));
        if (backup == "corrupt")
            Assert.Equal(badBackup, File.ReadAllBytes(_path + ".bak.corrupt-" + StampText));
        // Each damaged file is reported once, so a bad backup adds a second error.
        Assert.Equal(backup == "corrupt" ? 2 : 1, ErrorsAboutUs(cap));

        using var r = Open();
        Assert.Equal(2, r.GetInt("b"));
    }

    [Fact]
    public void ACorruptCopyWithTheSameTimestampIsNotOverwritten()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        string stem = _path + ".corrupt-" + StampText;
        // Takes the name the fixed clock would give, and its first alternative, so the store has
        // to go on to "-3". Overwriting either would lose an earlier damaged file.
        File.WriteAllText(stem, "first");
        File.WriteAllText(stem + "-2", "second");
        File.WriteAllText(_path, "third");

        using var cap = new LogCapture();
        // Opening alone sets the damaged file aside; no read or save is needed.
        using (Open()) { }

        Assert.Equal("first", File.ReadAllText(stem));
        Assert.Equal("second", File.ReadAllText(stem + "-2"));
        Assert.Equal("third", File.ReadAllText(stem + "-3"));
        Assert.True(cap.Contains(stem + "-3", LogLevel.Error));
    }

    [Fact]
    public void StoreFacadeWorksOnTheEnginesSaveFileAndShutdownSavesIt()
    {
        // The static Store works on the running engine's save file, here save.json directly in the
        // test's directory. The engine must be disposed before that file is opened below, since
        // that is when the values are written.
        using (new Engine(new EngineOptions { dataDir = _dir }))
        {
            Store.SetInt("n", 3);
            Store.SetString("s", "x");
            Store.DeleteKey("s");
            Assert.Equal(3, Store.GetInt("n"));
        } // engine shutdown closes, and so saves, the store

        using var s = KeyValueStore.Open(Path.Combine(_dir, "save.json"));
        Assert.Equal(new[] { "n" }, s.keys);
        // Stored as an int, so this also goes through the int-to-float reading.
        Assert.Equal(3f, s.GetFloat("n"));
    }
}
