/*
 * Exercises a store of ints, floats and strings kept under text keys in one JSON file, and the
 * static Store facade that holds the current one. xUnit makes a new instance of the class for each
 * case, so each begins with its own folder, no file and an empty log for the warning and error
 * asserts. The usual course is to write through one store, flush it and open a second on the same
 * path, which shows what reached the disk. Tests of damage write the file first and then look at
 * what loads, what is logged and which copy is kept.
 */
using System.Text;
using System.Text.Json;

namespace Steelshift.Engine.Tests.Storage;

public sealed class PersistentStoreTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly string _path;
    // A run of its own: its log holds only what these stores say, and the store it opens closes with it.
    readonly Scenario _game = Scenario.Empty();

    /// <summary>
    /// The path is built here because a field initializer can't use another instance field such as
    /// _folder.
    /// </summary>
    public PersistentStoreTests()
    {
        _path = _folder.File("store.json");
    }

    /// <summary>
    /// The run ends before the folder goes, since the store that closes with it may still have its
    /// file in there.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The end of a copy's name depends on the time it was made, so copies are found by the fixed
    /// part of the name.
    /// </summary>
    string[] DamagedCopies() => Directory.GetFiles(_folder.FullPath, "store.json.damaged-*");

    List<LogEntry> Warnings() => Log.Entries.FindAll(e => e.Level == LogLevel.Warning);

    // ---- values --------------------------------------------------------------------------

    [Fact]
    public void FreshStore_ReadsDefaults_AndCreatesNoFile()
    {
        var store = new PersistentStore(_path);

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(2.5f, store.GetFloat("Volume", 2.5f));
        Assert.Equal("none", store.GetString("Name", "none"));
        Assert.False(store.HasKey("Coins"));
        Assert.False(store.IsDirty);
        // Reading missing keys must not count as a change; if it did, this flush would create the
        // file.
        store.FlushIfDirty();
        Assert.False(File.Exists(_path));
    }

    /// <summary>
    /// The type of each value decides which kind of entry is tested. The rows take the limits of
    /// int, an empty key, keys and texts that need escaping in JSON, floats that suffer if too few
    /// digits are written, and NaN and infinity, for which JSON has no number.
    /// </summary>
    public static TheoryData<string, object> RoundTripValues => new()
    {
        { "SelectedMode", 3 },
        { "Coins", -250 },
        { "UnlockedLevel0", int.MaxValue },
        { "lowest", int.MinValue },
        { "", 7 },
        { "Münze \"gold\"\\", 5 },
        { "Volume", 0.1f },
        { "third", 1f / 3f },
        { "negativeZero", -0f },
        { "tiny", float.Epsilon },
        { "notANumber", float.NaN },
        { "infinite", float.NegativeInfinity },
        { "PlayerName", "Ana" },
        { "emptyText", "" },
        { "odd text", "ß→✓\n\"quoted\"\t\\" },
    };

    [Theory]
    [MemberData(nameof(RoundTripValues))]
    public void Value_ReadsBackAtOnce_AndAfterReopening(string key, object value)
    {
        var store = new PersistentStore(_path);
        Write(store, key, value);
        AssertValue(store, key, value);

        // The flush must clear the dirty mark, which shows that the store takes the values as
        // saved.
        store.FlushIfDirty();
        Assert.False(store.IsDirty);
        store.Dispose(); // gives the file up, as a game that quits does
        var reopened = new PersistentStore(_path);

        AssertValue(reopened, key, value);
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// Picks the setter from the value's runtime type. A type without a case writes nothing, and
    /// AssertValue then fails at its HasKey check.
    /// </summary>
    static void Write(PersistentStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
        }
    }

    static void AssertValue(PersistentStore store, string key, object value)
    {
        Assert.True(store.HasKey(key));
        switch (value)
        {
            case int i: Assert.Equal(i, store.GetInt(key)); break;
            // Bits are compared because -0 equals 0 as a number, so a lost sign would go
            // unnoticed. The default of 99 is in none of the rows, so a value that was not found
            // can't pass for a stored one.
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 99f))); break;
            case string s: Assert.Equal(s, store.GetString(key, "default")); break;
        }
    }

    [Fact]
    public void Keys_AreCaseSensitive_AndEachHoldsOneKind()
    {
        var store = new PersistentStore(_path);
        store.SetInt("accept", 1);
        store.SetInt("Accept", 2);

        Assert.Equal(1, store.GetInt("accept"));
        Assert.Equal(2, store.GetInt("Accept"));
        // A third spelling that was never set has to miss; finding 1 or 2 here would mean that
        // keys are matched without regard to case.
        Assert.Equal(0, store.GetInt("ACCEPT"));

        // Writing text under a key that held an int replaces the int, so GetInt goes back to its
        // default of 0. A key left in two kinds would also be written to two sections of the file.
        store.SetString("accept", "yes");
        Assert.Equal(0, store.GetInt("accept"));
        Assert.Equal("yes", store.GetString("accept"));

        store.DeleteKey("accept");
        Assert.False(store.HasKey("accept"));
        Assert.Equal(2, store.GetInt("Accept"));

        store.DeleteAll();
        Assert.False(store.HasKey("Accept"));
        store.FlushIfDirty();
        Assert.Equal(0, new PersistentStore(_path).Count);
    }

    /// <summary>
    /// Five calls with a null key log one error between them, so a mistake repeated each frame
    /// doesn't flood the log. The reads return their defaults, and the two writes must not mark the
    /// store as changed.
    /// </summary>
    [Fact]
    public void NullKey_IsIgnoredWithOneError_NeverThrows()
    {
        var store = new PersistentStore(_path);
        store.SetInt(null!, 5);
        store.SetString(null!, "x");

        Assert.Equal(0, store.GetInt(null!));
        Assert.Equal(1f, store.GetFloat(null!, 1f));
        Assert.False(store.HasKey(null!));
        Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void File_IsVersionedJsonWithSortedKeys()
    {
        var store = new PersistentStore(_path);
        // Added out of order on purpose, so that the sorted names below can't come from the order
        // of insertion.
        foreach (var key in new[] { "b", "a", "C", "UnlockedLevel10", "UnlockedLevel2" }) store.SetInt(key, 1);
        store.SetFloat("z", 1);
        store.SetFloat("y", 2);
        store.Flush();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
        Assert.Equal(PersistentStore.FormatVersion, doc.RootElement.GetProperty("format").GetInt32());
        var ints = doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => p.Name).ToArray();
        // The order goes by character code, not by language or by number: capitals come before
        // small letters, and UnlockedLevel10 before UnlockedLevel2 because '1' is less than '2'.
        Assert.Equal(new[] { "C", "UnlockedLevel10", "UnlockedLevel2", "a", "b" }, ints);
        var floats = doc.RootElement.GetProperty("floats").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "y", "z" }, floats);
    }

    // ---- saving --------------------------------------------------------------------------

    [Fact]
    public void FlushIfDirty_WritesOnlyWhenSomethingChanged()
    {
        var store = new PersistentStore(_path);
        store.SetInt("Coins", 10);
        store.FlushIfDirty();
        Assert.True(File.Exists(_path));

        // Remove the file: any later write would bring it back.
        File.Delete(_path);
        store.FlushIfDirty();
        Assert.False(File.Exists(_path));

        store.SetInt("Coins", 10); // same value: nothing changed
        Assert.False(store.IsDirty);
        store.FlushIfDirty();
        Assert.False(File.Exists(_path));

        store.SetInt("Coins", 11);
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        Assert.Equal(11, new PersistentStore(_path).GetInt("Coins"));
    }

    [Fact]
    public void FailedSave_IsLoggedOnce_KeepsValues_AndIsRetriedAtTheNextFlush()
    {
        var store = new PersistentStore(_path);
        Directory.CreateDirectory(_path + ".tmp"); // the save can't create its temporary file

        store.SetInt("Coins", 42);
        store.FlushIfDirty();
        // The second flush fails for the same reason as the first but must stay silent, which the
        // single error below confirms.
        store.FlushIfDirty();

        // A failed save leaves the mark on. Were it cleared, later flushes would skip the write
        // and the 42 would be lost when the game ends.
        Assert.True(store.IsDirty);
        Assert.Equal(42, store.GetInt("Coins"));
        var errors = Log.Entries.FindAll(e => e.Level == LogLevel.Error);
        Assert.Single(errors);
        Assert.Contains(_path, errors[0].Text);
        Assert.False(File.Exists(_path));

        // With the directory gone the temporary file can be created. Nothing is set again, so it
        // is the mark kept from the failed save that makes this flush write.
        Directory.Delete(_path + ".tmp");
        store.FlushIfDirty();

        Assert.False(store.IsDirty);
        Assert.Equal(42, new PersistentStore(_path).GetInt("Coins"));
    }

    [Fact]
    public void LeftoverTempFile_IsIgnoredAndDeleted()
    {
        var first = new PersistentStore(_path);
        first.SetInt("Coins", 7);
        first.Flush();
        first.Dispose();
        // The cut-off file says 99 and the real one 7, so the value read below shows which of them
        // was loaded.
        File.WriteAllText(_path + ".tmp", "{\"format\":1,\"ints\":{\"Coins\":99"); // a save cut off mid-write

        var store = new PersistentStore(_path);

        Assert.Equal(7, store.GetInt("Coins"));
        Assert.False(File.Exists(_path + ".tmp"));
        // An unfinished temporary file is no sign of damage, because the store file itself is
        // whole, and so no copy may be made.
        Assert.Empty(DamagedCopies());
    }

    // ---- damaged files -------------------------------------------------------------------

    public static TheoryData<string, byte[]> DamagedContents => new()
    {
        { "garbage bytes", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xC0, 0xDE, 0x7B } },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"Coins\":5,\"Unlock") },
        { "empty file", Array.Empty<byte>() },
        { "a list at the top", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "a newer format", Encoding.UTF8.GetBytes("{\"format\":2,\"ints\":{\"Coins\":5}}") },
        // Text that is valid JSON but not characters: it fails while the names and values are read.
        { "a byte that is not UTF-8 in a text", Utf8WithByte("{\"format\":1,\"strings\":{\"Name\":\"A#\"}}", 0xFF) },
        { "a byte that is not UTF-8 in a key", Utf8WithByte("{\"format\":1,\"ints\":{\"Co#ns\":5}}", 0xC3) },
        { "half a character escaped in a text", Encoding.UTF8.GetBytes("{\"format\":1,\"strings\":{\"Name\":\"\\ud800\"}}") },
        { "half a character escaped in a key", Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"\\udc00Coins\":5}}") },
    };

    /// <summary>
    /// Encodes first and swaps the byte afterwards, because encoding a string never yields a lone
    /// bad byte. The text must contain a '#', of which the first is replaced; without one the index
    /// is -1 and the assignment throws. 0xFF occurs nowhere in UTF-8, and 0xC3 opens a two-byte
    /// character that the 'n' after it can't complete.
    /// </summary>
    static byte[] Utf8WithByte(string json, byte raw)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        bytes[Array.IndexOf(bytes, (byte)'#')] = raw;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedFile_IsMovedAside_StoreStartsEmpty_AndSavingWorks(string what, byte[] contents)
    {
        File.WriteAllBytes(_path, contents);

        var store = new PersistentStore(_path);

        // Nothing is salvaged from a file that fails as a whole: the truncated and the
        // newer-format rows both contain Coins 5, yet the store is empty and Coins reads 0.
        Assert.Equal(0, store.Count);
        Assert.Equal(0, store.GetInt("Coins"));
        var copy = Assert.Single(DamagedCopies());
        Assert.Equal(copy, store.DamagedCopyPath);
        // The name ends in eight digits, a dash and six digits, with nothing after them when no
        // earlier copy is in the way.
        Assert.Matches(@"\.damaged-\d{8}-\d{6}$", copy);
        Assert.Equal(contents, File.ReadAllBytes(copy));
        var warning = Assert.Single(Warnings());
        Assert.Contains(_path, warning.Text);
        Assert.Contains(copy, warning.Text);

        // The damaged file must not block saving: a new one is written at the usual path, and the
        // copy keeps its bytes.
        store.SetInt("Coins", 3);
        store.FlushIfDirty();
        Assert.Equal(3, new PersistentStore(_path).GetInt("Coins"));
        Assert.Equal(contents, File.ReadAllBytes(copy));
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    /// <summary>
    /// Both openings can fall within the same second, so the time in the name can't be relied on to
    /// keep the two copies apart.
    /// </summary>
    [Fact]
    public void SecondDamagedFile_DoesNotOverwriteTheFirstCopy()
    {
        File.WriteAllText(_path, "first damage");
        new PersistentStore(_path).Dispose();
        File.WriteAllText(_path, "second damage");
        new PersistentStore(_path).Dispose();

        // Sorted by content, because the order in which the folder lists its files carries no
        // meaning here.
        var copies = DamagedCopies().Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(new[] { "first damage", "second damage" }, copies);
    }

    [Theory]
    [InlineData("ints", "\"5\"")]
    [InlineData("ints", "3.5")]
    [InlineData("ints", "1e20")]
    [InlineData("ints", "2147483648")]
    [InlineData("ints", "true")]
    [InlineData("ints", "null")]
    [InlineData("ints", "[1]")]
    [InlineData("floats", "\"loud\"")]
    [InlineData("floats", "1e300")]
    [InlineData("strings", "4")]
    [InlineData("strings", "{}")]
    public void UnreadableEntry_ReadsDefaultAndIsLoggedOnce_RestLoads(string section, string badLiteral)
    {
        // The good value has to fit the section under test, so that the entry between the two good
        // ones is the sole reason for a warning.
        string good = section switch { "ints" => "12", "floats" => "0.5", _ => "\"Ana\"" };
        // With three dollar signs only triple braces are filled in, and single ones stay as JSON.
        // For "ints" and "3.5" the file reads
        // {"format":1,"ints":{"before":12,"bad":3.5,"after":12}}.
        string original = $$$"""{"format":1,"{{{section}}}":{"before":{{{good}}},"bad":{{{badLiteral}}},"after":{{{good}}}}}""";
        File.WriteAllText(_path, original);

        var store = new PersistentStore(_path);

        // The key is asked for as each of the three kinds, and each read returns the caller's
        // default. The single warning further down also shows that these reads log nothing more.
        Assert.Equal(0, store.GetInt("bad"));
        Assert.Equal(-1f, store.GetFloat("bad", -1f));
        Assert.Equal("dflt", store.GetString("bad", "dflt"));
        // There is a good entry on either side of the bad one: "after" shows that loading goes on
        // past it instead of stopping there.
        foreach (var key in new[] { "before", "after" })
        {
            switch (section)
            {
                case "ints": Assert.Equal(12, store.GetInt(key)); break;
                case "floats": Assert.Equal(0.5f, store.GetFloat(key)); break;
                default: Assert.Equal("Ana", store.GetString(key)); break;
            }
        }
        var warning = Assert.Single(Warnings());
        Assert.Contains("\"bad\"", warning.Text);
        // The next save leaves the bad entry out: the file as it was is kept first, so nothing is lost silently.
        var copy = Assert.Single(DamagedCopies());
        Assert.Equal(copy, store.DamagedCopyPath);
        Assert.Equal(original, File.ReadAllText(copy));
        // Here the file is copied, not moved: opening the store leaves the original in place, and
        // only a later save replaces it.
        Assert.Equal(original, File.ReadAllText(_path));
        Assert.True(store.SavingWorks);
    }

    [Fact]
    public void HalfACharacter_IsStoredAsAReplacement_AndABrokenKeyStillFindsItsEntry()
    {
        // A table in code, not theory data: the runner passes theory strings through UTF-8 and
        // would repair them before the store ever saw them.
        var cases = new (string What, string Key, string? Text, string? Expected)[]
        {
            ("a text", "Name", "A\ud800B", "A\uFFFDB"),
            ("a text ending", "Name", "AB\ud83d", "AB\uFFFD"),
            ("a whole character", "Name", "A\ud83d\ude00", "A\ud83d\ude00"),
            ("a key", "Co\udc00ins", null, null),
        };
        foreach (var (what, key, text, expected) in cases)
        {
            // Each round starts without the previous round's entries; File.Delete does nothing if
            // there is no file yet, as in the first round.
            File.Delete(_path);
            var store = new PersistentStore(_path);
            if (text != null) store.SetString(key, text);
            else store.SetInt(key, 5);
            if (text == null) Assert.Equal(5, store.GetInt(key));

            // A save that failed on the broken character would lose the other entries with it, so
            // the result is checked before the file is read back.
            Assert.True(store.Flush(), what + ": the save failed");
            store.Dispose();

            var reopened = new PersistentStore(_path);
            if (text != null) Assert.Equal(expected, reopened.GetString(key));
            else Assert.Equal(5, reopened.GetInt(key)); // the same repair on every access finds the saved entry
            reopened.Dispose();
        }
        Assert.Empty(DamagedCopies());
    }

    /// <summary>
    /// Each of these files parses and has the right format, and just one part of it can't be taken
    /// over, such as 3000000000, which is above the int limit of 2147483647. Diamonds is always 2,
    /// so one assert serves all the rows.
    /// </summary>
    public static TheoryData<string, string, string> PartlyUnloadable => new()
    {
        // what, file, a key that must still load
        { "a key given twice", """{"format":1,"ints":{"Coins":5,"Coins":7,"Diamonds":2}}""", "Diamonds" },
        { "a key in two sections", """{"format":1,"ints":{"Coins":5,"Diamonds":2},"strings":{"Coins":"five"}}""", "Diamonds" },
        { "an unknown section", """{"format":1,"ints":{"Diamonds":2},"bools":{"Sound":true}}""", "Diamonds" },
        { "a section that is not an object", """{"format":1,"ints":{"Diamonds":2},"floats":[0.5]}""", "Diamonds" },
        { "a value out of range", """{"format":1,"ints":{"Diamonds":2,"Coins":3000000000}}""", "Diamonds" },
    };

    [Theory]
    [MemberData(nameof(PartlyUnloadable))]
    public void AnythingLeftOutWhileLoading_KeepsACopyOfTheFileAsItWas(string what, string contents, string survivor)
    {
        File.WriteAllText(_path, contents);

        var store = new PersistentStore(_path);

        // The rest of the file has to load despite the part left out; a store that started empty
        // would give 0.
        Assert.Equal(2, store.GetInt(survivor));
        var copy = Assert.Single(DamagedCopies());
        Assert.Equal(copy, store.DamagedCopyPath);
        Assert.Equal(contents, File.ReadAllText(copy));
        Assert.NotEmpty(Warnings());
        Assert.True(store.SavingWorks, what);

        // The next save rewrites the file without what could not be loaded; the copy stays.
        store.SetInt("Coins", 9);
        // Once this save succeeds the left-out part exists only in the copy, which is why the
        // copy's content is compared again afterwards.
        Assert.True(store.FlushIfDirty());
        Assert.Equal(contents, File.ReadAllText(copy));
    }

    /// <summary>
    /// The counterpart to the tests above: a copy and a warning may appear only when loading left
    /// something out, or each normal start would add another file to the folder.
    /// </summary>
    [Fact]
    public void WellFormedFile_LeavesNoCopyBehind()
    {
        File.WriteAllText(_path, """{"format":1,"ints":{"Coins":-5},"floats":{"Volume":0.5},"strings":{"Name":"Ana"}}""");
        var store = new PersistentStore(_path);
        Assert.Equal(-5, store.GetInt("Coins")); // stored values are kept as they are, negative ones too
        Assert.Empty(DamagedCopies());
        Assert.Empty(Warnings());
        Assert.Null(store.DamagedCopyPath);
    }

    [Fact]
    public void SaveProblem_SaysWhySavingFails_AndClearsOnceASaveWorks()
    {
        var store = new PersistentStore(_path);
        // Saving counts as working until an attempt fails, so a new store reports no problem
        // before its first save.
        Assert.True(store.SavingWorks);
        Assert.Null(store.SaveProblem);
        Directory.CreateDirectory(_path + ".tmp");

        store.SetInt("Coins", 1);
        // The return value tells the caller that the save failed, and SaveProblem then holds the
        // reason for as long as it lasts.
        Assert.False(store.FlushIfDirty());
        Assert.False(store.SavingWorks);
        Assert.Contains("save failed", store.SaveProblem);
        Assert.Same(store.SaveProblem, store.SaveProblem); // built once, not on every look

        Directory.Delete(_path + ".tmp");
        // The value is still marked as unsaved, so this flush has something to write, and its
        // success puts SavingWorks back to true.
        Assert.True(store.FlushIfDirty());
        Assert.True(store.SavingWorks);
    }

    [Fact]
    public void UnsavedStore_WorksInMemory_AndSaysThatNothingIsSaved()
    {
        // The given reason is returned word for word as SaveProblem, so it should be a text that
        // can be shown as it stands.
        var store = PersistentStore.CreateUnsaved("there is no folder to save in");
        store.SetInt("Coins", 4);
        Assert.Equal(4, store.GetInt("Coins"));
        Assert.False(store.FlushIfDirty());
        Assert.True(store.IsDirty);
        Assert.Equal("there is no folder to save in", store.SaveProblem);
        // Neither store has a file, but they answer differently: an unsaved one reports each flush
        // as failed and stays dirty, while an in-memory one counts as working.
        Assert.True(PersistentStore.CreateInMemory().SavingWorks);
    }

    // ---- the facade ----------------------------------------------------------------------

    [Theory]
    [InlineData("/games/cmd.json", "/games/env.json", "/games/cmd.json")]
    [InlineData(null, "/games/env.json", "/games/env.json")]
    [InlineData("", "/games/env.json", "/games/env.json")]
    [InlineData(null, null, null)]
    [InlineData(" ", "", null)]
    public void ResolveDefaultPath_PrefersCommandLine_ThenEnvironment_ThenDataFolder(string? commandLine, string? environment, string? expected)
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even if the assert fails. Setting null removes it.
        var saved = Environment.GetEnvironmentVariable(Store.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(Store.EnvironmentVariable, environment);
            // A null expectation stands for the data folder. An empty text or a single space
            // counts as not given, so the row with " " and "" falls through both sources to the
            // default.
            Assert.Equal(expected ?? Path.Combine(UserFolders.DataFolder!, "store.json"), Store.ResolveDefaultPath(commandLine));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Store.EnvironmentVariable, saved);
        }
    }

    /// <summary>
    /// The path may follow the option as the next word or after an equals sign, with other options
    /// around it. A "--store" at the very end has no value and gives null instead of reading past
    /// the array.
    /// </summary>
    [Theory]
    [InlineData("--store /tmp/a.json", "/tmp/a.json")]
    [InlineData("--width 800 --store=/tmp/b.json --fullscreen", "/tmp/b.json")]
    [InlineData("--fullscreen", null)]
    [InlineData("--store", null)]
    public void FindCommandLinePath_ReadsTheStoreOption(string commandLine, string? expected)
    {
        Assert.Equal(expected, Store.FindCommandLinePath(commandLine.Split(' ')));
    }

    [Fact]
    public void Facade_SavesTheStoreItLeaves_WhenSwitching()
    {
        Store.Open(_path);
        Store.SetInt("Coins", 5);
        Assert.Equal(5, Store.GetInt("Coins"));

        // There is no flush before the switch, so the 5 reaches the file only if the facade saves
        // the store it is leaving. The new store starts empty, hence the 0.
        Store.UseInMemory();
        Assert.Equal(0, Store.GetInt("Coins"));
        Store.SetInt("Coins", 6);
        Store.Flush();

        // Still 5: the 6 was set and flushed on the in-memory store and must not reach the file of
        // the store before it.
        Assert.Equal(5, new PersistentStore(_path).GetInt("Coins"));
        Assert.True(Store.Current.IsInMemory);
    }
}
