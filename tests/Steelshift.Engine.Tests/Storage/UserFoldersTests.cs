/*
 * Checks which data and pictures folders UserFolders.Resolve picks for a given set of environment
 * variables. The variables are passed as a lookup function, so the real environment is neither
 * read nor changed by the tests. Paths in the test data use {home} and {tmp}, because attributes
 * take only constants, and are swapped for real temp paths at run time.
 */
namespace Steelshift.Engine.Tests.Storage;

/// <summary>Where saves, the log and screenshots go, for the environments a player's desktop may give.</summary>
public sealed class UserFoldersTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly string _home;

    public UserFoldersTests()
    {
        _home = Path.Combine(_folder.FullPath, "home");
        // The home folder must exist on disk: that sets it apart from /nowhere/at/all, for which
        // the tests expect no folder.
        Directory.CreateDirectory(_home);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A name that isn't passed gives null, like an unset variable. Passing a name twice throws in
    /// ToDictionary.
    /// </summary>
    UserFolders.Folders Resolve(params (string Name, string Value)[] variables)
    {
        var env = variables.ToDictionary(v => v.Name, v => v.Value.Replace("{home}", _home).Replace("{tmp}", _folder.FullPath));
        return UserFolders.Resolve(name => env.TryGetValue(name, out var v) ? v : null);
    }

    [Theory]
    // data folder with these variables (HOME, XDG_DATA_HOME); null: none
    [InlineData("{home}", null, "{home}/.local/share/steelshift")]
    [InlineData("{home}", "{tmp}/data", "{tmp}/data/steelshift")]
    [InlineData("{home}", "relative/data", "{home}/.local/share/steelshift")] // relative XDG paths are ignored
    [InlineData("/nowhere/at/all", "{tmp}/data", "{tmp}/data/steelshift")]
    [InlineData("/nowhere/at/all", null, null)]
    [InlineData("not/absolute", null, null)]
    public void DataFolder_FollowsXdgThenHome_AndIsNoneWhenNeitherIsUsable(string home, string? xdgData, string? expected)
    {
        var vars = new List<(string, string)> { ("HOME", home) };
        if (xdgData != null) vars.Add(("XDG_DATA_HOME", xdgData));

        var folders = Resolve(vars.ToArray());

        Assert.Equal(expected?.Replace("{home}", _home).Replace("{tmp}", _folder.FullPath), folders.Data);
        // Without a data folder the problem text has to name the variable that can supply one.
        if (expected == null)
        {
            Assert.NotNull(folders.DataProblem);
            Assert.Contains("XDG_DATA_HOME", folders.DataProblem);
        }
        else Assert.Null(folders.DataProblem);
        // Never a folder relative to wherever the game was started.
        Assert.True(folders.Data == null || Path.IsPathRooted(folders.Data));
        Assert.True(folders.Pictures == null || Path.IsPathRooted(folders.Pictures));
    }

    [Fact]
    public void Pictures_ComeFromTheEnvironment_ThenUserDirs_ThenHomePictures_WithOneGameFolder()
    {
        // Order matters here: user-dirs.dirs doesn't exist yet, so the plain Pictures folder under
        // home is expected.
        Assert.Equal(Path.Combine(_home, "Pictures", "steelshift"), Resolve(("HOME", _home)).Pictures);
        Assert.Equal(Path.Combine(_folder.FullPath, "shots", "steelshift"),
            Resolve(("HOME", _home), ("XDG_PICTURES_DIR", "{tmp}/shots")).Pictures);

        Directory.CreateDirectory(Path.Combine(_home, ".config"));
        // From now on the same HOME gives Bilder instead of Pictures, so the file is read on each
        // Resolve. Its $HOME must be expanded and the comment and desktop lines passed over.
        File.WriteAllText(Path.Combine(_home, ".config", "user-dirs.dirs"),
            "# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(Path.Combine(_home, "Bilder", "steelshift"), Resolve(("HOME", _home)).Pictures);

        Assert.Null(Resolve(("HOME", "/nowhere/at/all")).Pictures);
    }
}
