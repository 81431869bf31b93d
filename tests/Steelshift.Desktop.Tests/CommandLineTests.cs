/*
 * Runs the game in child processes through GameProcess and judges it by exit code, printed text
 * and the files left behind. One theory takes each row of BadStarts down the same path: make a
 * home, write the fixtures, list the files, run, compare. The facts after it cover the help text,
 * the frame count in the headless summary, the seeds of plain, recorded and replayed runs, and a
 * start without a usable home. Tests that look at files after a run make the home themselves,
 * because GameProcess removes a home it made before Run returns.
 */
using System.Text.RegularExpressions;

namespace Steelshift.Desktop.Tests;

/// <summary>
/// The executable started the way a player or a script starts it, right and wrong. Every wrong
/// start ends with one line saying what is wrong and the exit code the usage text gives for it,
/// never a stack trace, and leaves no file it would have written.
/// </summary>
public class CommandLineTests
{
    // case, arguments ("{home}" is the run's home folder), variables (null value: unset), exit code, words the message must hold
    public static TheoryData<string, string[], string[], int, string> BadStarts => new()
    {
        { "content folder missing", new[] { "--headless", "--frames", "1", "--content", "{home}/nowhere" }, Array.Empty<string>(), 2, "nowhere" },
        { "content folder from the environment missing", new[] { "--headless", "--frames", "1" }, new[] { "STEELSHIFT_CONTENT={home}/nowhere" }, 2, "STEELSHIFT_CONTENT" },
        { "content folder without a build list", new[] { "--headless", "--frames", "1", "--content", "{home}" }, Array.Empty<string>(), 1, "build.json" },
        { "content with an empty build list", new[] { "--headless", "--frames", "1", "--content", "{home}/emptybuild" }, Array.Empty<string>(), 1, "at least one scene" },
        { "scene not in the build", new[] { "--headless", "--frames", "1", "--scene", "Nowhere" }, Array.Empty<string>(), 1, "Nowhere" },
        { "replay missing", new[] { "--headless", "--frames", "1", "--replay", "{home}/missing.jsonl" }, Array.Empty<string>(), 2, "missing.jsonl" },
        { "replay empty", new[] { "--headless", "--frames", "1", "--replay", "{home}/empty.jsonl" }, Array.Empty<string>(), 2, "empty" },
        { "replay garbage", new[] { "--headless", "--frames", "1", "--replay", "{home}/garbage.jsonl" }, Array.Empty<string>(), 2, "garbage.jsonl" },
        { "replay of another format", new[] { "--headless", "--frames", "1", "--replay", "{home}/other.json" }, Array.Empty<string>(), 2, "other.json" },
        { "replay header of another kind", new[] { "--headless", "--frames", "1", "--replay", "{home}/oddheader.jsonl" }, Array.Empty<string>(), 2, "format" },
        { "replay with a number too big", new[] { "--headless", "--frames", "1", "--replay", "{home}/bignumber.jsonl" }, Array.Empty<string>(), 2, "line 2" },
        { "replay is a folder", new[] { "--headless", "--frames", "1", "--replay", "{home}" }, Array.Empty<string>(), 2, "folder" },
        { "record into a folder", new[] { "--headless", "--frames", "1", "--record", "{home}" }, Array.Empty<string>(), 2, "folder" },
        { "record where nothing can be written", new[] { "--headless", "--frames", "1", "--record", "/proc/steelshift/rec.jsonl" }, Array.Empty<string>(), 2, "/proc/steelshift/rec.jsonl" },
        { "record over its own replay", new[] { "--headless", "--frames", "1", "--replay", "{home}/good.jsonl", "--record", "{home}/good.jsonl" }, Array.Empty<string>(), 2, "same file" },
        { "record over the save", new[] { "--headless", "--frames", "1", "--store", "{home}/save.json", "--record", "{home}/save.json" }, Array.Empty<string>(), 2, "same file" },
        { "record over the default save", new[] { "--headless", "--frames", "1", "--record", "{home}/.local/share/steelshift/store.json" }, Array.Empty<string>(), 2, "same file" },
        { "store given as an empty text", new[] { "--headless", "--frames", "1", "--store", "" }, Array.Empty<string>(), 2, "--store" },
        { "store given as a folder", new[] { "--headless", "--frames", "1", "--store", "{home}" }, Array.Empty<string>(), 2, "folder" },
        { "store from the environment is a folder", new[] { "--headless", "--frames", "1" }, new[] { "STEELSHIFT_STORE={home}" }, 2, "is a folder" },
        { "store value missing (next option taken)", new[] { "--store", "--headless", "--frames", "1" }, Array.Empty<string>(), 2, "--store needs a value" },
        { "screenshot into a folder", new[] { "--screenshot", "{home}/shots.png/", "--frames", "1" }, Array.Empty<string>(), 2, "--screenshot" },
        { "screenshot where nothing can be written", new[] { "--screenshot", "/proc/steelshift/x.png", "--frames", "1" }, Array.Empty<string>(), 2, "/proc/steelshift/x.png" },
        { "screenshot that is not a PNG", new[] { "--screenshot", "{home}/x.jpg", "--frames", "1" }, Array.Empty<string>(), 2, ".png" },
        { "screenshot without a window", new[] { "--headless", "--frames", "1", "--screenshot", "{home}/x.png" }, Array.Empty<string>(), 2, "--headless" },
        { "seed with a replay", new[] { "--headless", "--frames", "1", "--seed", "3", "--replay", "{home}/good.jsonl" }, Array.Empty<string>(), 2, "--seed" },
        { "unknown option", new[] { "--fly-me-to-the-moon" }, Array.Empty<string>(), 2, "--fly-me-to-the-moon" },
        { "stray argument", new[] { "Menu" }, Array.Empty<string>(), 2, "Menu" },
        { "frames not a number", new[] { "--headless", "--frames", "many" }, Array.Empty<string>(), 2, "many" },
        { "frames too many", new[] { "--headless", "--frames", "99999999999" }, Array.Empty<string>(), 2, "--frames" },
        { "frames missing", new[] { "--headless", "--frames" }, Array.Empty<string>(), 2, "--frames" },
        { "headless without frames", new[] { "--headless" }, Array.Empty<string>(), 2, "--frames" },
        { "frame time out of range", new[] { "--headless", "--frames", "1", "--dt", "5" }, Array.Empty<string>(), 2, "--dt" },
        { "seed negative", new[] { "--headless", "--frames", "1", "--seed", "-3" }, Array.Empty<string>(), 2, "--seed" },
        { "window too small", new[] { "--windowed", "10x10" }, Array.Empty<string>(), 2, "--windowed" },
        { "window size garbage", new[] { "--windowed", "big" }, Array.Empty<string>(), 2, "--windowed" },
        { "no display", new[] { "--scene", "Menu", "--frames", "1" }, new[] { "DISPLAY=" }, 4, "display" },
        { "a display that is not there", new[] { "--scene", "Menu", "--frames", "1" }, new[] { "DISPLAY=:97" }, 4, ":97" },
    };

    /// <summary>The project settings and bindings every content folder must carry, empty.</summary>
    static void MinimalRootFiles(string root)
    {
        // Both are valid JSON objects with nothing set, so a test meets the fault it planted and
        // not a missing settings file.
        File.WriteAllText(Path.Combine(root, "project.json"), "{}");
        File.WriteAllText(Path.Combine(root, "input.json"), "{}");
    }

    /// <summary>
    /// Writes the files that the BadStarts rows name through "{home}". It has to run before the
    /// test lists the folder, or the fixtures would count as files the game wrote.
    /// </summary>
    static void MakeFixtures(string home)
    {
        File.WriteAllText(Path.Combine(home, "empty.jsonl"), "");
        // Control characters and unbalanced braces: no line of this parses as JSON.
        File.WriteAllText(Path.Combine(home, "garbage.jsonl"), "\u0001\u0002 this is no recording\n{{{\n");
        // Valid JSON as a whole and even with "format": 1, but spread over several lines and
        // holding "ints", where a recording has a one-line header with a seed.
        File.WriteAllText(Path.Combine(home, "other.json"), "{\n  \"format\": 1,\n  \"ints\": { \"Coins\": 5 }\n}\n");
        // Differs from good.jsonl in its header: "format" is the text "one" instead of the number
        // 1, and the message must name that field.
        File.WriteAllText(Path.Combine(home, "oddheader.jsonl"), "{\"format\":\"one\",\"seed\":1}\n{\"dt\":0.016,\"mouse\":[0,0]}\n");
        File.WriteAllText(Path.Combine(home, "bignumber.jsonl"), "{\"format\":1,\"seed\":1}\n{\"dt\":0.016,\"mouse\":[0,0],\"buttons\":[1e10]}\n");
        // A header and one frame, for the rows whose fault lies in the options, such as a seed
        // given with a replay; the recording itself must give no reason to refuse.
        File.WriteAllText(Path.Combine(home, "good.jsonl"), "{\"format\":1,\"seed\":7}\n{\"dt\":0.016666668,\"mouse\":[0,0]}\n");
        Directory.CreateDirectory(Path.Combine(home, "emptybuild"));
        // The list is present and well formed but has no entries, which sets this case apart from
        // the one where build.json is missing.
        File.WriteAllText(Path.Combine(home, "emptybuild", "build.json"), "{ \"scenes\": [] }");
        MinimalRootFiles(Path.Combine(home, "emptybuild"));
    }

    /// <summary>
    /// Each row gets a fresh home. The checks go from the message to the exit code to the files,
    /// and the failure texts carry the case name because many rows share the same arguments.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_start_that_cannot_work_ends_with_one_line_and_its_exit_code(string what, string[] args, string[] variables, int exit, string mentions)
    {
        string home = GameProcess.NewHome();
        MakeFixtures(home);
        // Kept for the end: the "record over its own replay" row names this file as both input and
        // output.
        string goodRecording = File.ReadAllText(Path.Combine(home, "good.jsonl"));
        // Splits each entry at its first "=". "DISPLAY=:97" gives the value ":97"; "DISPLAY="
        // leaves an empty value, which becomes null, and GameProcess removes a variable whose
        // value is null.
        var env = variables.ToDictionary(v => v[..v.IndexOf('=')], v => v[(v.IndexOf('=') + 1)..] is { Length: > 0 } value ? value : null);
        // Sorted, since the order GetFiles returns is not guaranteed and the lists are compared
        // item by item. The later list leaves out steelshift.log, which a refused start may still
        // write.
        var filesBefore = Directory.GetFiles(home, "*", SearchOption.AllDirectories).Order().ToArray();

        // The home is passed in, so it outlives the process and can be examined below; "{home}" in
        // arguments and variables is filled in by GameProcess.
        var (code, stdout, stderr, _) = GameProcess.Run(args, env!, home);

        try
        {
            // Dropping empty entries keeps the final line break from counting as a second line. An
            // empty stderr gives zero lines and fails too.
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"{what}: expected one line, got:\n{stderr}");
            Assert.StartsWith("steelshift: ", lines[0]);
            Assert.Contains(mentions.Replace("{home}", home), lines[0]);
            // A .NET stack trace has indented lines starting with "at ". Stdout is searched as
            // well, because the line count above looks at stderr alone.
            Assert.DoesNotMatch(new Regex(@"^\s+at ", RegexOptions.Multiline), stdout + stderr);
            Assert.True(code == exit, $"{what}: exit code {code}, not {exit}: {lines[0]}");
            // Refused before anything was written: no recording, no save, no emptied replay.
            Assert.Equal(filesBefore, Directory.GetFiles(home, "*", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith("steelshift.log", StringComparison.Ordinal)).Order().ToArray());
            // The list above compares paths only, so a replay cut to zero length would still pass
            // it; the contents need their own check.
            Assert.Equal(goodRecording, File.ReadAllText(Path.Combine(home, "good.jsonl")));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// Looks for an indented line for each code from 0 to 6, with the number followed by space and
    /// some text. A new exit code means raising the loop's upper bound.
    /// </summary>
    [Fact]
    public void The_usage_text_lists_every_exit_code()
    {
        var (code, stdout, _, _) = GameProcess.Run(new[] { "--help" });
        Assert.Equal(0, code);
        for (int c = 0; c <= 6; c++) Assert.Matches(new Regex(@"^\s+" + c + @"\s+\S", RegexOptions.Multiline), stdout);
    }

    /// <summary>
    /// The scene quits on its 25th update while 300000 frames are asked for, so a summary that
    /// merely echoed --frames would show the wrong number.
    /// </summary>
    [Fact]
    public void The_headless_summary_counts_the_frames_that_ran_not_the_frames_asked_for()
    {
        string home = GameProcess.NewHome();
        Directory.CreateDirectory(Path.Combine(home, "content", "scenes"));
        File.WriteAllText(Path.Combine(home, "content", "build.json"), "{ \"scenes\": [\"Quits\"] }");
        // "type" names the class at the end of this file, and "frames" sets its public field in
        // place of the default 10.
        File.WriteAllText(Path.Combine(home, "content", "scenes", "Quits.scene.json"),
            "{ \"objects\": [ { \"name\": \"Quitter\", \"components\": [ { \"type\": \"QuitAfterFrames\", \"frames\": 25 } ] } ] }");
        MinimalRootFiles(Path.Combine(home, "content"));

        // GameProcess points STEELSHIFT_CONTENT at the real content, so --content has to win over
        // it. No --scene is given: the run is expected to start Quits, the only scene in the build
        // list.
        var (code, stdout, stderr, _) = GameProcess.Run(new[] { "--headless", "--frames", "300000", "--content", "{home}/content" }, home: home);
        // The output is already held in strings, so the folder can go before the checks and a
        // failing one leaves nothing behind.
        Directory.Delete(home, recursive: true);

        Assert.True(code == 0, stdout + stderr);
        Assert.Matches(@"headless: 25 frames of Quits \(the game quit; 300000 were asked for\)", stdout);
    }

    /// <summary>
    /// Four runs share one home, so that the recording made by the first is still there for the
    /// replay.
    /// </summary>
    [Fact]
    public void Every_run_starts_from_a_fresh_seed_unless_one_is_given_and_a_recording_keeps_its_own()
    {
        // Returns an empty string when the summary has no seed, as an unmatched group has an empty
        // value.
        static string Seed(string stdout) => Regex.Match(stdout, @"headless: .*seed (\d+)").Groups[1].Value;
        string home = GameProcess.NewHome();
        try
        {
            var run = new[] { "--headless", "--frames", "3", "--scene", "Menu" };
            // Append yields a new sequence and leaves the run array as it was, so the second run
            // does not record.
            var first = GameProcess.Run(run.Append("--record").Append("{home}/first.jsonl"), home: home);
            var second = GameProcess.Run(run, home: home);
            Assert.True(first.Exit == 0 && second.Exit == 0, first.Stderr + second.Stderr);
            // Guards the checks below: with an empty seed, the search for "seed": in the header
            // would match any number, and two missing seeds would compare as equal.
            Assert.NotEqual("", Seed(first.Stdout));
            Assert.NotEqual(Seed(first.Stdout), Seed(second.Stdout));

            // The recording carries the seed its run used, and its replay runs with it.
            Assert.Contains("\"seed\":" + Seed(first.Stdout), File.ReadLines(Path.Combine(home, "first.jsonl")).First());
            // No --seed here, since giving one together with a replay is refused (see BadStarts);
            // the number can only come from the recording.
            var replay = GameProcess.Run(new[] { "--headless", "--frames", "3", "--scene", "Menu", "--replay", "{home}/first.jsonl" }, home: home);
            Assert.Equal(Seed(first.Stdout), Seed(replay.Stdout));

            var given = GameProcess.Run(run.Append("--seed").Append("42"), home: home);
            Assert.Equal("42", Seed(given.Stdout));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// The variables passed in are applied after GameProcess sets HOME, so the unusable path wins,
    /// while the working folder is still the one made here. Files written relative to the current
    /// folder would therefore show up in it.
    /// </summary>
    [Fact]
    public void Without_a_usable_home_the_game_says_it_does_not_save_and_writes_nothing_where_it_was_started()
    {
        string work = GameProcess.NewHome();
        try
        {
            var (code, stdout, stderr, _) = GameProcess.Run(new[] { "--headless", "--frames", "30", "--scene", "Menu" },
                new Dictionary<string, string?> { ["HOME"] = "/nowhere/at/all" }, work);

            // Having nowhere to save is no reason to refuse a start, unlike a bad --store, which
            // ends with exit code 2.
            Assert.True(code == 0, stdout + stderr);
            Assert.Contains("not saved", stdout + stderr);
            // Lists folders as well as files, so even an empty folder left behind fails.
            Assert.Empty(Directory.GetFileSystemEntries(work));
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}

/// <summary>Asks the game to quit after a number of frames (the headless summary test's scene).</summary>
public sealed class QuitAfterFrames : Steelshift.Engine.Behaviour
{
    public int frames = 10;
    int _seen;

    protected override void OnUpdate()
    {
        // Counts this update before comparing: with frames at 25, the first 24 calls only count
        // and the 25th quits. A value of zero or less quits on the first update.
        if (++_seen >= frames) Steelshift.Engine.Application.Quit();
    }
}
