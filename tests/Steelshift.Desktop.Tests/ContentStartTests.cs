/*
 * Copies the real content to a temporary folder, breaks one root file by a text replacement, and
 * starts the executable on the copy twice: once as a normal headless run and once with
 * --check-content. Both must end with exit code 1 and the same located error.
 */
using System.Diagnostics;

namespace Steelshift.Desktop.Tests;

/// <summary>The executable on a broken content folder: the located error and exit code 1, never a stack trace.</summary>
public class ContentStartTests
{
    static string ContentRoot()
    {
        // Climbs from the test's output folder until a parent holds content/build.json; past the
        // drive's root dir becomes null, and the return below throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "build.json"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content folder not found"), "content");
    }

    static (int Code, string Out, string Err) Run(string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "steelshift.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child's log and save stay in the test's own folder.
        psi.Environment["XDG_DATA_HOME"] = home;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. Left unread, a full pipe would block the
        // child and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("steelshift " + string.Join(' ', args) + " did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The expected texts hold positions inside the real content files, such as input.json:37, so
    /// an entry added above that spot means updating the row.
    /// </summary>
    [Theory]
    [InlineData("input.json", "\"keys\": [\"f\"]", "\"keys\": \"f\"", "input.json:37: buttons[4] \"Fly\" field \"keys\" — expected a list of key names, got the string \"f\"")]
    [InlineData("project.json", "\"physicsStep\": 0.02", "\"physicsStep\": 1e30", "project.json:7: field \"physicsStep\" — 1e30 is out of range (0.004 to 0.05 s)")]
    [InlineData("build.json", "\"Consent\",", "\"Consent\" \"Oops\",", "build.json:3: malformed JSON at column")]
    public void A_broken_root_file_ends_the_start_and_the_check_with_its_located_error(string file, string find, string replace, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("steelshift-start");
        try
        {
            var content = Path.Combine(dir.FullName, "content");
            foreach (var f in Directory.GetFiles(ContentRoot(), "*", SearchOption.AllDirectories))
            {
                var dest = Path.Combine(content, Path.GetRelativePath(ContentRoot(), f));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(f, dest);
            }
            var path = Path.Combine(content, file);
            var text = File.ReadAllText(path);
            // Replace changes nothing when the text is absent; without this check, a reworded
            // content file would be tested unbroken.
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));

            var start = Run(dir.FullName, "--headless", "--content", content, "--scene", "Sandbox", "--frames", "3", "--store", Path.Combine(dir.FullName, "store.json"));
            Assert.Equal(1, start.Code);
            Assert.Contains(expected, start.Err);
            Assert.DoesNotContain("Unhandled exception", start.Err);
            Assert.DoesNotContain("   at ", start.Err);

            // The check is held to more than the start: its error output must begin with the
            // located error, not just contain it.
            var check = Run(dir.FullName, "--check-content", "--content", content);
            Assert.Equal(1, check.Code);
            Assert.StartsWith(expected, check.Err);
            Assert.DoesNotContain("   at ", check.Err);
        }
        finally { dir.Delete(true); }
    }
}
