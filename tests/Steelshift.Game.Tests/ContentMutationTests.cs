/*
 * Breaks copies of the shipped content and demands the same error text from the content check and
 * from a game started on the copy. A test takes a row, makes a ContentCopy, edits or deletes one
 * file in it, and hands the folder to SaidByBoth, either directly or through AssertReported, which
 * also checks the file names in the errors. SaidByBoth runs the check first and then StartGame,
 * which returns what went wrong as a value. The shipped folder is only read, and each copy is
 * deleted when its test ends.
 */
namespace Steelshift.Game.Tests;

/// <summary>
/// The shipped content broken on purpose, one way per row, in a copy of the content folder: a
/// scene, a template, a data asset, the input bindings, the project settings and the build list,
/// each with bad syntax, a missing field, a wrong type, an unknown component or field, a missing
/// reference and an out-of-range number. Every row must give a clear error naming the broken file
/// (and, for a template or an asset, also the scene line that uses it), both from the content
/// check and when a game is started on the folder; nothing may abort with another exception, and
/// nothing may start as if all were well.
/// </summary>
public sealed class ContentMutationTests
{
    /// <summary>
    /// Paths are relative to the content root and use forward slashes, because they are also
    /// compared with error texts and with the "templates/" and "assets/" prefixes in
    /// AssertReported. A row whose expected text has a written-out line number, such as `Scene +
    /// ":5"`, must be updated when lines are added above that place. Where a row uses LineOf, the
    /// number follows the file. The line expected for a lost comma is the one after it, since the
    /// parser only stumbles on the next token.
    /// </summary>
    const string Scene = "scenes/Loading.scene.json", Template = "templates/city/City.template.json",
        Asset = "assets/anim/Walker.asset.json", InputFile = "input.json", ProjectFile = "project.json", BuildFile = "build.json";
    /// <summary>
    /// This must match the list in build.json character for character, spaces included, because
    /// rows search for it as one piece. Replaced by nothing it leaves an empty list; replaced by
    /// "Consent" alone it leaves one scene, so there is no build index 1 to go on to.
    /// </summary>
    const string AllScenes = "\"Consent\", \"Menu\", \"Loading\", \"CityDay\", \"CityNight\"";

    /// <summary>What breaks, in which file (find → replace, each find occurring once), the scene started on it, and a text the error must hold.</summary>
    public static TheoryData<string, string, string, string, string, string> Mutations => new()
    {
        // kind, file, find, replace, scene to start, expected in the error
        { "syntax", Scene, "\"scene\": \"Loading\",", "\"scene\": \"Loading\"", "Loading", Scene + ":5: malformed JSON" },
        { "missing field", Scene, "\"type\": \"UITextTypeWriter\",\n                  \"speed\": 0.02", "\"speed\": 0.02", "Loading", "a component needs a \"type\"" },
        { "wrong type", Scene, "\"LoadingTime\": 0.6", "\"LoadingTime\": \"soon\"", "Loading", "field \"LoadingTime\" — expected a number, found \"soon\"" },
        { "unknown component", Scene, "\"UITextTypeWriter\"", "\"UITextTypeRiter\"", "Loading", "unknown type \"UITextTypeRiter\"" },
        { "unknown field", Scene, "\"speed\": 0.02", "\"sped\": 0.02", "Loading", "field \"sped\" — unknown field" },
        { "missing reference", Scene, "{\"ref\": \"loadingBar\"}", "{\"ref\": \"loadingBarr\"}", "Loading", "no object with id \"loadingBarr\"" },
        { "missing asset", Scene, "\"Sprite\": \"ui/ring\"", "\"Sprite\": \"ui/rinng\"", "Loading", "missing or broken asset \"ui/rinng\": no file assets/ui/rinng.asset.json" },
        { "missing scene name", Scene, "\"GamePlaySceneName\": \"CityDay\"", "\"GamePlaySceneName\": \"CityDai\"", "Loading", "no scene \"CityDai\" in the build list" },
        { "out of range", Scene, "\"type\": \"Camera\",", "\"type\": \"Camera\", \"FieldOfView\": 1e300,", "Loading", "field \"FieldOfView\" — 1e300 is too large for this field" },
        { "out of range", Scene, "\"type\": \"Camera\",", "\"type\": \"Camera\", \"Far\": -1500,", "Loading", "field \"Far\" — -1500 is out of range" },
        { "out of range", Scene, "\"ReferenceWidth\": 1280", "\"ReferenceWidth\": 0", "Loading", "field \"ReferenceWidth\" — 0 is out of range" },

        { "syntax", Template, "\"seed\": 7,", "\"seed\": 7", "CityPreview", Template + ":" + (LineOf(Template, "\"seed\": 7,") + 1) + ": malformed JSON" },
        { "missing field", Template, "\"root\": {", "\"rooot\": {", "CityPreview", "a template holds one \"root\" object" },
        { "wrong type", Template, "\"blocksPerSide\": 6,", "\"blocksPerSide\": 6.5,", "CityPreview", "field \"blocksPerSide\" — expected a whole number, found 6.5" },
        { "unknown component", Template, "\"type\": \"NightLights\"", "\"type\": \"NightLight\"", "CityPreview", "unknown type \"NightLight\"" },
        { "unknown field", Template, "\"lampSpacing\": 30", "\"lampSpaceing\": 30", "CityPreview", "field \"lampSpaceing\" — unknown field" },
        { "missing reference", Template, "\"roadMaterial\": \"city/Road\"", "\"roadMaterial\": \"city/Raod\"", "CityPreview", "missing or broken asset \"city/Raod\": no file assets/city/Raod.asset.json" },
        { "out of range", Template, "\"blocksPerSide\": 6,", "\"blocksPerSide\": 100000,", "CityPreview", "field \"blocksPerSide\" — 100000 is out of range" },
        { "out of range", Template, "\"blocksPerSide\": 6,", "\"blocksPerSide\": -6,", "CityPreview", "field \"blocksPerSide\" — -6 is out of range" },
        { "out of range", Template, "\"lampSpacing\": 30", "\"lampSpacing\": 0", "CityPreview", "field \"lampSpacing\" — 0 is out of range" },

        { "syntax", Asset, "\"defaultState\": \"Idle\",", "\"defaultState\": \"Idle\"", "AnimNavTest", Asset + ":11: malformed JSON" },
        { "missing field", Asset, "\"type\": \"AnimatorController\",", "", "AnimNavTest", "missing \"type\"" },
        { "wrong type", Asset, "\"duration\": 0.1", "\"duration\": \"quick\"", "AnimNavTest", "expected a number, found \"quick\"" },
        { "unknown type", Asset, "\"type\": \"AnimatorController\"", "\"type\": \"AnimatorControler\"", "AnimNavTest", "unknown type \"AnimatorControler\"" },
        { "unknown field", Asset, "\"defaultState\"", "\"defaultStat\"", "AnimNavTest", "field \"defaultStat\" — unknown field" },
        { "missing reference", Asset, "\"anim/clips/Walk\"", "\"anim/clips/Wlak\"", "AnimNavTest", "missing or broken asset \"anim/clips/Wlak\": no file assets/anim/clips/Wlak.asset.json" },
        { "missing state", Asset, "\"to\": \"Land\"", "\"to\": \"Landing\"", "AnimNavTest", "no state \"Landing\"" },
        { "missing parameter", Asset, "\"parameter\": \"Land\"", "\"parameter\": \"Landed\"", "AnimNavTest", "no parameter \"Landed\"" },
        { "null name", Asset, "{ \"name\": \"Land\", \"clip\"", "{ \"name\": null, \"clip\"", "AnimNavTest", "expected a text, found null" },
        { "out of range", Asset, "{ \"name\": \"Idle\", \"clip\": \"anim/clips/Idle\" }", "{ \"name\": \"Idle\", \"clip\": \"anim/clips/Idle\", \"speed\": 1e6 }", "AnimNavTest", "field \"speed\" — 1e6 is out of range" },
        { "not finite", Asset, "\"threshold\": 0.05 } ], \"duration\": 0.2 },\n    { \"from\": \"Move\"", "\"threshold\": 1e400 } ], \"duration\": 0.2 },\n    { \"from\": \"Move\"", "AnimNavTest", "1e400 is not a finite number" },

        { "syntax", InputFile, "{ \"name\": \"Jump\", \"keys\": [\"Space\"], \"gamepad\": [\"A\"] },", "{ \"name\": \"Jump\", \"keys\": [\"Space\"], \"gamepad\": [\"A\"] ,", "Sandbox", InputFile + ":37: malformed JSON" },
        { "missing field", InputFile, "{ \"name\": \"Jump\", \"keys\"", "{ \"keys\"", "Sandbox", "buttons[3] (unnamed) field \"name\" — missing field" },
        { "wrong type", InputFile, "\"keys\": [\"f\"]", "\"keys\": \"f\"", "Sandbox", "buttons[4] \"Fly\" field \"keys\" — expected a list of key names, got the string \"f\"" },
        { "unknown field", InputFile, "{ \"name\": \"Fly\", \"keys\"", "{ \"name\": \"Fly\", \"kyes\"", "Sandbox", "buttons[4] \"Fly\" field \"kyes\" — unknown field" },
        { "unknown key", InputFile, "\"keys\": [\"f\"]", "\"keys\": [\"eff\"]", "Sandbox", "unknown key name \"eff\"" },
        { "missing reference", InputFile, "{ \"name\": \"Fly\",", "{ \"name\": \"Flying\",", "PlayerTest", "no input named \"Fly\" in input.json" },
        { "name read in code", InputFile, "{ \"name\": \"UiUp\",", "{ \"name\": \"UiUpward\",", "Menu", "UiButton reads the input \"UiUp\", and input.json has none" },
        { "name read in code", InputFile, "{ \"name\": \"Horizontal\",", "{ \"name\": \"Sideways\",", "PlayerTest", "BasicBehaviour reads the input \"Horizontal\", and input.json has none" },
        { "out of range", InputFile, "{ \"name\": \"Aim\", \"mouseButtons\": [1], \"gamepadAxis\": \"LeftTrigger\", \"dead\": 0.1 }", "{ \"name\": \"Aim\", \"mouseButtons\": [1], \"gamepadAxis\": \"LeftTrigger\", \"dead\": 1.5 }", "Sandbox", "axes[7] \"Aim\" field \"dead\" — 1.5 is out of range" },
        { "out of range", InputFile, "{ \"name\": \"Mouse X\", \"mouse\": \"X\", \"scale\": 0.1,", "{ \"name\": \"Mouse X\", \"mouse\": \"X\", \"scale\": 1e30,", "Sandbox", "axes[2] \"Mouse X\" field \"scale\" — 1e30 is out of range" },

        { "syntax", ProjectFile, "\"physicsStep\": 0.02,", "\"physicsStep\": 0.02", "Sandbox", ProjectFile + ":11: malformed JSON" },
        { "missing field", ProjectFile, "[\"Projectile\", \"Pickup\"]", "[\"Projectile\"]", "Sandbox", "field \"collision.ignore\" — expected a pair of layer names" },
        { "wrong type", ProjectFile, "\"physicsStep\": 0.02", "\"physicsStep\": \"fast\"", "Sandbox", "field \"physicsStep\" — expected a number of seconds, found \"fast\"" },
        { "wrong type", ProjectFile, "\"8\": \"Player\"", "\"8\": 8", "Sandbox", "field \"layers\" — layer 8 needs a non-empty name" },
        { "unknown field", ProjectFile, "\"physicsStep\"", "\"physicStep\"", "Sandbox", "field \"physicStep\" — unknown setting" },
        { "unknown field", ProjectFile, "\"collision\": {", "\"colision\": {", "Sandbox", "field \"colision\" — unknown setting" },
        { "missing reference", ProjectFile, "[\"Projectile\", \"Pickup\"]", "[\"Projectile\", \"Pickups\"]", "Sandbox", "field \"collision.ignore\" — unknown layer \"Pickups\"" },
        { "out of range", ProjectFile, "\"physicsStep\": 0.02", "\"physicsStep\": 1e30", "Sandbox", "field \"physicsStep\" — 1e30 is out of range" },
        { "out of range", ProjectFile, "\"physicsStep\": 0.02", "\"physicsStep\": 1e-9", "Sandbox", "field \"physicsStep\" — 1e-9 is out of range" },

        { "syntax", BuildFile, "\"Consent\", \"Menu\"", "\"Consent\" \"Menu\"", "Sandbox", BuildFile + ":3: malformed JSON" },
        { "missing field", BuildFile, "\"scenes\":", "\"scenez\":", "Sandbox", "field \"scenes\" — expected {\"scenes\": [names…]}" },
        { "wrong type", BuildFile, "\"Consent\",", "7,", "Sandbox", "field \"scenes\" — expected a scene name, found 7" },
        { "unknown field", BuildFile, "\"scenes\":", "\"extra\": 1, \"scenes\":", "Sandbox", "field \"extra\" — unknown key" },
        { "missing reference", BuildFile, "\"Consent\",", "\"Consnet\",", "Sandbox", "no scene file scenes/Consnet.scene.json" },
        { "path for a name", BuildFile, "\"Consent\",", "\"../scenes/Consent\",", "Sandbox", "\"../scenes/Consent\" is not a scene name" },
        { "listed twice", BuildFile, "\"Consent\",", "\"Menu\",", "Sandbox", "\"Menu\" is listed twice" },
        { "out of range", BuildFile, AllScenes, "", "Sandbox", "the build list needs at least one scene" },
    };

    /// <summary>
    /// The shipped compositions broken one way per row: what a component declares it needs (a
    /// reference, a template carrying its component, an animator parameter, a child, a layer, a
    /// rule between fields) is missing; the error names the file, object, component and field where
    /// the broken composition stands, which need not be the file edited.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Compositions => new()
    {
        // kind, file, find, replace, scene to start, expected in the error
        { "required reference", "scenes/CityDay.scene.json", "\"carPlayer\": {\"ref\": \"carRig/Car\"},\n", "", "CityDay",
            "scenes/CityDay.scene.json:" + (LineOf("scenes/CityDay.scene.json", "\"type\": \"GameManager\"") - 1)
            + ": object \"GameManager\" component GameManager field \"carPlayer\" — is required and not set" },
        { "the form's health bar", "scenes/CityDay.scene.json", "\"Robot\": {\n          \"PlayerHealth\": {\n            \"healthBar\": {\"ref\": \"hud/Health/Bar/Fill\"},\n", "\"Robot\": {\n          \"PlayerHealth\": {\n", "CityDay",
            "object \"RobotRig/Robot\" component PlayerHealth field \"healthBar\" — is required and not set" },
        { "template lacking its component", "scenes/Menu.scene.json", "\"LevelButton\": {\"template\": \"ui/LevelButton\"}", "\"LevelButton\": {\"template\": \"ui/HealthPanel\"}", "Menu",
            "component MainMenuController field \"LevelButton\" — template \"ui/HealthPanel\" has no LevelContent (MainMenuController needs one there)" },
        { "animator parameter set from code", "assets/player/anim/RobotController.asset.json", "  {\n   \"name\": \"H\",\n   \"kind\": \"Float\"\n  },\n", "", "PlayerTest",
            "object \"RobotRig/Robot\" component BasicBehaviour — sets the animator parameter \"H\" (Float), and controller \"player/anim/RobotController\" of its object \"RobotRig/Robot\" has none" },
        { "child read by index", "scenes/CityDay.scene.json", "\"hoverCarPlayr\": {\"ref\": \"hoverRig/HoverCar\"}", "\"hoverCarPlayr\": {\"ref\": \"hoverRig/HoverCarCamera\"}", "CityDay",
            "field \"hoverCarPlayr\" — reads child 0 of \"HoverCarRig/HoverCarCamera\", which has no children" },
        { "transformation effect's child", "templates/player/fx/RobotToCar.template.json", "\"name\": \"Flash\",", "\"name\": \"Flare\",", "PlayerTest",
            "templates/player/fx/RobotToCar.template.json:13: object \"RobotToCar\" component Animator field \"Controller\" — clip \"player/fx/anim/RobotToCarClip\" (state \"Play\" of controller \"player/fx/anim/RobotToCar\") keys \"Core/Flash\" active, and \"RobotToCar\" has no child \"Core/Flash\"" },
        { "layer by number", "project.json", "\"12\": \"Pickup\", \"13\": \"Ground\"", "\"12\": \"Ground\", \"13\": \"Pickup\"", "CityPreview",
            "component CityBuilder — CityBuilder puts things on layer 13 as \"Ground\", and project.json has \"Ground\" at layer 12" },
        { "points for every level", "scenes/Menu.scene.json", "\"TotalLevels\": 10,", "\"TotalLevels\": 12,", "Menu",
            "component MainMenuController field \"LevelPoints\" — has 10 entries for 12 levels (TotalLevels): every level button shows one" },
        { "negative price", "scenes/Menu.scene.json", "\"price\": 25", "\"price\": -25", "Menu",
            "field \"price\" — -25 is out of range (0 to 1000000)" },
        { "consent's next scene", BuildFile, AllScenes, "\"Consent\"", "Consent",
            "component PrivacyPolicy — loads the scene at build index 1 after consent, and build.json lists only 1 scene" },
        { "start state", "scenes/CityDay.scene.json", "\"isplayerAlive\": true", "\"isplayerAlive\": false", "CityDay",
            "component GameManager field \"isplayerAlive\" — must be true in the scene" },
    };

    /// <summary>The 1-based line of the first occurrence of <paramref name="text"/> in a shipped content file (rows stay right as the scene grows).</summary>
    static int LineOf(string file, string text)
    {
        // Reads the shipped file, not a copy, because the rows are built before any copy exists.
        // The file must therefore be in the game's own content folder and not in the test layer.
        // The text is looked for within single lines, so one that contains a line break would
        // never be found.
        var lines = File.ReadAllLines(Path.Combine(ContentLibrary.FindRoot(), file));
        // The index counts from 0 and error messages count from 1: a match in lines[3] returns 4.
        // Callers shift the result where the error stands on a neighbouring line, as the
        // template's syntax row does with + 1 and the GameManager row with - 1.
        for (int i = 0; i < lines.Length; i++) if (lines[i].Contains(text, StringComparison.Ordinal)) return i + 1;
        // Throwing makes the table itself fail with the missing text, where a made-up line number
        // would only show up later as a puzzling mismatch.
        throw new InvalidOperationException(file + " has no " + text);
    }

    /// <summary>
    /// Here the edited file usually stays well formed and it is the combination that fails. In the
    /// layer row, project.json gets "Ground" at 12 and "Pickup" at 13, both legal names, and the
    /// error comes from CityBuilder, which counts on layer 13 being "Ground" when CityPreview is
    /// loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Compositions))]
    public void A_broken_composition_is_named_by_the_check_and_stops_the_start(string kind, string file, string find, string replace, string scene, string expected)
    {
        using var copy = ContentCopy.Make();
        copy.Replace(file, find, replace);
        // AssertReported would be wrong here, since it insists that an error names the edited
        // file. The animator row edits the controller asset, for example, while its error is about
        // the BasicBehaviour component on the robot. A row that cares about the place puts the
        // file and line into its expected text.
        SaidByBoth(copy.Root, scene, expected, kind, out _);
    }

    /// <summary>Files taken away altogether.</summary>
    public static TheoryData<string, string, string> Removals => new()
    {
        { InputFile, "Sandbox", "input.json: missing file" },
        { ProjectFile, "Sandbox", "project.json: missing file" },
        { BuildFile, "Sandbox", "build.json: missing file" },
    };

    /// <summary>
    /// One row traced: "blocksPerSide" goes from 6 to 100000 in the city template. The check must
    /// then list an error with "100000 is out of range" and one that names the template. Starting
    /// CityPreview must throw a ContentException whose message holds the same text and also the
    /// path of the scene that uses the template.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_broken_file_is_named_by_the_check_and_stops_the_start(string kind, string file, string find, string replace, string scene, string expected)
    {
        // Each row gets a copy of its own, so one row's damage cannot reach the next, and the
        // using statement removes it even when an assertion throws.
        using var copy = ContentCopy.Make();
        copy.Replace(file, find, replace);
        AssertReported(copy.Root, file, scene, expected, kind);
    }

    /// <summary>
    /// The rows of Removals hold file, scene and expected text, in that order; they carry no kind,
    /// so a fixed one is passed on for the failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void A_missing_project_file_is_named_by_the_check_and_stops_the_start(string file, string scene, string expected)
    {
        using var copy = ContentCopy.Make();
        File.Delete(Path.Combine(copy.Root, file));
        AssertReported(copy.Root, file, scene, expected, "missing file");
    }

    [Theory]
    // Each field inside its own range, together too much: a 3.8 km city, or 16,500 street lamps.
    [InlineData("\"blocksPerSide\": 6,\n        \"blockSize\": 86", "\"blocksPerSide\": 12,\n        \"blockSize\": 300", "\"lampSpacing\": 30", "\"lampSpacing\": 30", "the city is 3790 m across")]
    [InlineData("\"blocksPerSide\": 6,\n        \"blockSize\": 86", "\"blocksPerSide\": 12,\n        \"blockSize\": 140", "\"lampSpacing\": 30", "\"lampSpacing\": 5", "makes about 16536 street lamps")]
    public void A_city_whose_fields_together_are_too_big_is_refused(string find1, string replace1, string find2, string replace2, string expected)
    {
        using var copy = ContentCopy.Make();
        // The text to find spans two lines, so it depends on the line break and on the exact
        // indentation in the template. Replace turns all line endings into "\n" before searching,
        // which lets it match whichever endings the file has on disk.
        copy.Replace(Template, find1, replace1);
        // Both replacements run for every row. The first row needs only the block fields changed,
        // so it swaps the lamp spacing for itself, which leaves the text as it was but still has
        // to be found exactly once.
        copy.Replace(Template, find2, replace2);
        // The limit lies in the combination: 12 blocks of 300 m are already 3600 m before anything
        // else is added, although 12 and 300 are each accepted alone.
        AssertReported(copy.Root, Template, "CityPreview", expected, "city too big");
    }

    /// <summary>
    /// Adds to SaidByBoth the question of where the error is reported. For the project-level files
    /// it is enough that the check names the file; for a template or an asset, the start must also
    /// point to the scene that led to it.
    /// </summary>
    static void AssertReported(string root, string file, string scene, string expected, string kind)
    {
        var ex = SaidByBoth(root, scene, expected, kind, out var checkErrors);
        // The error that names the file need not be the one holding the expected text, since the
        // two are searched for separately in the whole list.
        Assert.Contains(checkErrors, e => e.Contains(file, StringComparison.Ordinal));
        // A broken template or asset is also reported where the scene uses it.
        if (file.StartsWith("templates/", StringComparison.Ordinal) || file.StartsWith("assets/", StringComparison.Ordinal))
            Assert.Contains("scenes/" + scene + ContentLibrary.SceneSuffix + ":", ex.Message);
    }

    /// <summary>The check says <paramref name="expected"/>, and a game started on the folder stops with it.</summary>
    static ContentException SaidByBoth(string root, string scene, string expected, string kind, out List<string> checkErrors)
    {
        // The errors are compared in their printed form, so the rows pin down the wording a
        // content author gets to read. Changing a message means changing the rows that quote it.
        checkErrors = CheckFolder(root).Select(e => e.ToString()).ToList();
        // The failure message lists everything the check did say, so a row that fails because of a
        // reworded error can be corrected from the test output alone.
        Assert.True(checkErrors.Any(e => e.Contains(expected, StringComparison.Ordinal)),
            kind + ": the check did not say \"" + expected + "\"; it said:\n" + string.Join("\n", checkErrors));
        var started = StartGame(root, scene);
        // StartGame returns null when nothing went wrong. A plain Exception takes its place, so
        // that the type assertion fails and carries a readable reason. Any other kind of exception
        // fails here too, because only ContentException or a subclass counts as a proper content
        // error.
        var ex = Assert.IsAssignableFrom<ContentException>(started ?? new Exception(kind + ": the game started on the broken folder without a word"));
        // The start has to use the same words as the check, so both must draw on the same wording
        // for a given fault; a text found in only one of them fails the row.
        Assert.True(ex.Message.Contains(expected, StringComparison.Ordinal), kind + ": starting did not say \"" + expected + "\"; it said:\n" + ex.Message);
        return ex;
    }

    /// <summary>What `--check-content` reports for the folder.</summary>
    static List<ContentError> CheckFolder(string root) => ContentLibrary.CheckFolder(root);

    /// <summary>Starts a headless game on the folder and runs a few frames; what it threw, or null.</summary>
    static Exception? StartGame(string root, string scene)
    {
        // Declared outside the try so that the finally block can reach it; it is still null there
        // when the constructor itself throws.
        GameHost? host = null;
        try
        {
            host = new GameHost(new HostOptions { ContentRoot = root, EchoLog = false });
            host.LoadScene(scene);
            // A few frames are run because some faults may only show once components update, after
            // the scene has loaded.
            host.Run(3, 1f / 60f);
            // Exceptions that were logged while the game kept running come back as a plain
            // Exception. SaidByBoth rejects that type, so a broken folder has to stop the start,
            // and an entry in the log is not enough. The message is put together before the
            // finally block disposes the host.
            return host.Log.ExceptionCount > 0 ? new Exception("exceptions were logged:\n" + string.Join("\n", host.Log.Lines)) : null;
        }
        catch (Exception ex) { return ex; }
        finally
        {
            // Runs on every way out, including the returns above. The host has to be gone before
            // the next one starts, because game components keep static instances, and before the
            // copy's folder is deleted.
            host?.Dispose();
        }
    }
}

/// <summary>A throwaway copy of the shipped content folder.</summary>
sealed class ContentCopy : IDisposable
{
    /// <summary>
    /// The copied content folder itself, one level below the temporary folder that Dispose deletes.
    /// </summary>
    public string Root { get; }

    /// <summary>
    /// Private, so that a copy can only come from Make. Dispose deletes the parent of `Root`, which
    /// is acceptable only because Make created that parent itself; a Root pointing at a real
    /// content folder would take its surroundings with it.
    /// </summary>
    ContentCopy(string root) { Root = root; }

    /// <summary>The game's folder and, where it sits beside it, the test layer, so the test scenes come along.</summary>
    public static ContentCopy Make()
    {
        var from = ContentLibrary.FindRoot();
        var top = Directory.CreateTempSubdirectory("steelshift-mutation").FullName;
        // The content goes one level down so that a test layer beside it also lands inside `top`,
        // and deleting `top` removes both.
        var dir = Path.Combine(top, "content");
        CopyTree(from, dir);
        // The same relative path is applied to the source and to the copy, so the layer keeps its
        // position relative to the content root and is found from there. Without a layer in the
        // source nothing more is copied, and test scenes are then not available in the copy.
        var layer = Path.Combine(from, ContentLibrary.TestLayerPath);
        if (Directory.Exists(layer)) CopyTree(layer, Path.Combine(dir, ContentLibrary.TestLayerPath));
        return new ContentCopy(dir);
    }

    /// <summary>
    /// Copies files with their relative paths, so "scenes/Menu.scene.json" under `from` ends up at
    /// the same place under `to`. Folders without files are not recreated, because only files are
    /// listed. The target has to be fresh, since File.Copy throws when the destination exists.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            // File.Copy does not create folders, so the parent must exist first; the call does
            // nothing when it is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    /// <summary>Replaces the one occurrence of <paramref name="find"/> in the file.</summary>
    public void Replace(string file, string find, string replace)
    {
        var path = Path.Combine(Root, file);
        // Rows write their line breaks as "\n", so the text is brought to that form before the
        // search. The file is written back the same way, which leaves its line numbers unchanged.
        var text = File.ReadAllText(path).ReplaceLineEndings("\n");
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, "\"" + find + "\" is no longer in " + file + "; the row needs a new text to break");
        // The second search starts one character after the first match, so overlapping matches
        // count too: "aba" in "ababa" is found at 0 and again at 2, and is refused. A row must
        // extend its text until it is unique, or it could break another place than the one its
        // error describes.
        Assert.True(text.IndexOf(find, at + 1, StringComparison.Ordinal) < 0, "\"" + find + "\" occurs more than once in " + file);
        // Joins what comes before the match, the replacement and what comes after it; an empty
        // replacement simply removes the text.
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
    }

    public void Dispose()
    {
        // Deletes the temporary parent, and with it the content and the layer. An IOException, as
        // from a file still in use, is ignored, so that a leftover folder does not turn a passed
        // test into a failed one or hide the assertion that did fail.
        try { Directory.Delete(Path.GetDirectoryName(Root)!, true); } catch (IOException) { }
    }
}
