/*
 * Checks how input bindings are read from JSON: the game's real content file, accepted and
 * rejected key names, and the wording and position of each error. Validate returns a list of
 * errors without throwing, whereas Load throws one ContentException that carries them all, and
 * Parse works on a string. BadFile and BadFileErrorList belong together: one test looks for each
 * listed error by itself, and another checks through Load that there are no others.
 */
namespace Steelshift.Engine.Tests.Inputs;

public sealed class InputBindingsTests
{
    /// <summary>Every name game code reads.</summary>
    public static readonly string[] GameNames =
    [
        "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Analog X", "Analog Y", "Aim",
        "Stomp", "JumpAttack", "MissileAttack", "Jump", "Fly", "Aim Shoulder", "Sprint", "Run", "Crouch",
        "Space", "Fire", "Fire1", "Fire2", "Fire3",
    ];

    /// <summary>
    /// Climbs from the test binaries towards the drive root and returns the nearest
    /// content/input.json, so the tests read the game's own file wherever the build output lies.
    /// Reaching the root without a match throws.
    /// </summary>
    internal static string ContentBindingsPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content", "input.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/input.json not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void ContentFile_LoadsCleanly_AndBindsEveryGameName()
    {
        string path = ContentBindingsPath();
        // Validated before loading, so a broken file fails here with its errors listed and not
        // with an exception from Load.
        Assert.Empty(InputBindings.Validate(File.ReadAllText(path), path));

        var bindings = InputBindings.Load(path);

        // Gathers all unbound names first, so one failure shows the whole set.
        var missing = GameNames.Where(n => bindings.Find(n) == null).ToArray();
        Assert.Empty(missing);
        // Gameplay names go neutral under menus; the menu's own keys must keep working there.
        var menuNames = new[] { "Pause", "Help", "UiUp", "UiDown", "UiLeft", "UiRight", "UiSubmit" };
        // Works in both directions: menu names must be ungated and all other entries gated. A new
        // ungated entry in the content file has to be added to this list.
        Assert.All(bindings.Entries, b => Assert.Equal(!menuNames.Contains(b.Name), b.Gated));
    }

    [Theory]
    [InlineData("d", Key.D)]
    [InlineData("D", Key.D)]
    [InlineData("SPACE", Key.Space)]
    [InlineData("leftshift", Key.LeftShift)]
    [InlineData("0", Key.Digit0)]
    [InlineData("Digit7", Key.Digit7)]
    [InlineData("f12", Key.F12)]
    [InlineData("PageDown", Key.PageDown)]
    public void KeyNames_AreEnumNamesInAnyCase_PlusDigits(string name, Key expected)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // name.
        var bindings = InputBindings.Parse($$"""{"buttons":[{"name":"X","keys":["{{name}}"]}]}""", "test.json");
        Assert.Equal(new[] { expected }, bindings.Find("X")!.PositiveKeys);
    }

    /// <summary>
    /// Enum parsing in .NET accepts numbers and comma-separated lists, so these inputs would slip
    /// through a bare parse. 97, for example, is the value of Key.A.
    /// </summary>
    [Theory]
    [InlineData("97")]      // a number is not a key name, even if it is a key's value
    [InlineData("A, B")]    // nor a list squeezed into one string
    [InlineData("None")]
    [InlineData("Shift")]
    [InlineData("")]
    public void KeyNames_RejectNumbersListsAndUnknownNames(string name)
    {
        var errors = InputBindings.Validate($$"""{"buttons":[{"name":"X","keys":["{{name}}"]}]}""", "test.json");
        // Single also proves that one bad name gives one error, not several.
        Assert.Equal($"test.json:1: buttons[0] \"X\" field \"keys\" — unknown key name \"{name}\"", Assert.Single(errors).ToString());
    }

    [Fact]
    public void Keys_LettersAndDigitsUseTheirCharacterCodes_AndNoTwoKeysShareAValue()
    {
        // Values are the lower-case character codes while names are upper case: 'a' is 97 and must
        // print as "A".
        for (char c = 'a'; c <= 'z'; c++) Assert.Equal(char.ToUpperInvariant(c).ToString(), ((Key)c).ToString());
        for (char c = '0'; c <= '9'; c++) Assert.Equal("Digit" + c, ((Key)c).ToString());
        Assert.Equal(32, (int)Key.Space);
        var values = Enum.GetValues<Key>().Select(k => (int)k).ToArray();
        // GetValues yields an entry for each name, so two names sharing a value would make the
        // distinct count smaller.
        Assert.Equal(values.Length, values.Distinct().Count());
        // Keys above Z in value must start at 256, which keeps them clear of the character codes.
        Assert.All(Enum.GetValues<Key>().Where(k => k > Key.Z), k => Assert.True((int)k >= 256, k.ToString()));
    }

    const string BadFile = """
        {
          // comments and trailing commas are fine
          "axes": [
            { "name": "Horizontal", "positive": ["dd", "Right"], "sensitivity": "fast", },
            { "positive": ["a"] },
            { "name": "Mouse X", "mouse": "Z", "keys": ["a"] },
            { "name": "Aim", "dead": 1.5, "gamepadAxis": "LeftStick" },
          ],
          "buttons": [
            { "name": "Jump", "kyes": ["Space"] },
            { "name": "Fire1", "mouseButtons": [0, 7], "gated": "yes" },
            { "name": "Jump", "keys": ["Space"] },
            { "name": "Fly", "gamepad": ["Triangle"], "keys": "f" },
            "Crouch",
          ],
          "extra": 1,
        }
        """;

    // Each: line, entry, field, what is wrong (the file's own error format, as for scenes).
    static readonly string[] BadFileErrorList =
    [
        "4: axes[0] \"Horizontal\" field \"positive\" — unknown key name \"dd\"",
        "4: axes[0] \"Horizontal\" field \"sensitivity\" — expected a number, got the string \"fast\"",
        "5: axes[1] (unnamed) field \"name\" — missing field",
        "6: axes[2] \"Mouse X\" field \"mouse\" — expected \"X\", \"Y\" or \"Wheel\", got the string \"Z\"",
        "6: axes[2] \"Mouse X\" field \"keys\" — unknown field (it belongs to buttons entries)",
        "7: axes[3] \"Aim\" field \"dead\" — 1.5 is out of range (0 to 0.99)",
        "7: axes[3] \"Aim\" field \"gamepadAxis\" — expected one of LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, got the string \"LeftStick\"",
        "10: buttons[0] \"Jump\" field \"kyes\" — unknown field",
        "11: buttons[1] \"Fire1\" field \"mouseButtons\" — item 1: expected a mouse button number 0–4, got the number 7",
        "11: buttons[1] \"Fire1\" field \"gated\" — expected true or false, got the string \"yes\"",
        "12: buttons[2] \"Jump\" field \"name\" — the name is already used by buttons[0]",
        "13: buttons[3] \"Fly\" field \"gamepad\" — unknown gamepad button \"Triangle\" (expected one of A, B, X, Y, LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick, DPadUp, DPadDown, DPadLeft, DPadRight)",
        "13: buttons[3] \"Fly\" field \"keys\" — expected a list of key names, got the string \"f\"",
        "14: buttons[4] (unnamed) — an entry must be an object, not the string \"Crouch\"",
        "16: field \"extra\" — unknown top-level field (expected \"axes\" or \"buttons\")",
    ];

    /// <summary>
    /// Turns each expected message into its own test case, so a missing one is named in the
    /// results.
    /// </summary>
    public static TheoryData<string> BadFileErrors => new(BadFileErrorList);

    [Theory]
    [MemberData(nameof(BadFileErrors))]
    public void BadFile_ReportsEachErrorWithFileEntryAndField(string expected)
    {
        var errors = InputBindings.Validate(BadFile, "content/input.json").Select(e => e.ToString());
        // Looks only for presence; the next test compares the totals.
        Assert.Contains("content/input.json:" + expected, errors);
    }

    [Fact]
    public void BadFile_LoadFailsWithEveryErrorInTheMessage()
    {
        using var folder = new Storage.TempFolder();
        string path = folder.File("input.json");
        File.WriteAllText(path, BadFile);

        var ex = Assert.Throws<ContentException>(() => InputBindings.Load(path));

        // Errors carry the path as it was given to Load, and the same path must appear in the
        // message.
        Assert.All(ex.Errors, e => Assert.Equal(path, e.File));
        // An exact count catches surplus or repeated errors, which the search for single messages
        // would miss.
        Assert.Equal(BadFileErrorList.Length, ex.Errors.Count);
        Assert.All(ex.Errors, e => Assert.Contains(e.ToString(), ex.Message));
        Assert.Contains(path, ex.Message);
    }

    [Theory]
    [InlineData("{\"axes\": [ {\"name\": \"X\" ] }", "bad.json:1: malformed JSON at column 25: ")]
    [InlineData("{\"axes\": [\n  {\"name\": \"X\",\n   \"positive\": [\"a\" }\n]}", "bad.json:3: malformed JSON at column 21: ")]
    [InlineData("", "bad.json:1: the file is empty")]
    [InlineData("[]", "bad.json:1: the top level must be an object")]
    public void UnparsableFile_ReportsWhere(string json, string expected)
    {
        var error = Assert.Single(InputBindings.Validate(json, "bad.json"));
        // Only the start is compared, because the text after the column is the detail of the parse
        // error.
        Assert.StartsWith(expected, error.ToString());
    }
}
