namespace Steelshift.Engine;

/// <summary>Where the game keeps the player's files: XDG data folder, else ~/.local/share/steelshift.</summary>
public static class UserFolders
{
    public const string GameFolderName = "steelshift";

    public static string DataFolder
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string root = !string.IsNullOrEmpty(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, GameFolderName);
        }
    }

    public static string PicturesFolder
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var pics = Path.Combine(home, "Pictures");
            return Path.Combine(Directory.Exists(pics) ? pics : DataFolder, "steelshift");
        }
    }
}
