using System.Diagnostics;

namespace Steelshift.Engine;

/// <summary>The game's view of its application: quitting, opening links, the platform (per run).</summary>
public static class Application
{
    static readonly string ThisPlatform = OperatingSystem.IsLinux() ? "LinuxDesktop" : OperatingSystem.IsWindows() ? "WindowsDesktop" : "OSXDesktop";
    static readonly RunLocal<string> PlatformName = new(ThisPlatform);
    static Action<string> _openerOutside = OpenInBrowser;
    static readonly List<string> OpenedOutside = new();

    /// <summary>The platform the game runs on; the desktop build reports "Desktop". A run may pretend another (tests).</summary>
    public static string Platform { get => PlatformName.Value; set => PlatformName.Value = value; }

    public const string PhonePlatformName = "IPhonePlayer";

    /// <summary>How this run opens links: the system browser unless its host says otherwise (tests).</summary>
    public static Action<string> LinkOpener
    {
        get => Runtime.Current?.LinkOpener ?? _openerOutside;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (Runtime.Current is { } rt) rt.LinkOpener = value; else _openerOutside = value;
        }
    }

    /// <summary>Links this run opened (or tried to), for tests.</summary>
    public static List<string> OpenedLinks => Runtime.Current?.OpenedLinks ?? OpenedOutside;

    /// <summary>Asks the game to quit at the end of the frame; the store is saved first.</summary>
    public static void Quit()
    {
        Log.Info("Quit requested");
        Runtime.Current?.RequestQuit();
    }

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else (a file, a program, a
    /// custom scheme) is refused with a log line, so designer or stored text can never start programs.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsWebLink(url))
        {
            Log.Warning("Refused to open link \"" + url + "\": only http and https addresses are opened");
            return false;
        }
        OpenedLinks.Add(url!);
        try { LinkOpener(url!); }
        catch (Exception ex) { Log.Warning("Could not open link \"" + url + "\": " + ex.Message); return false; }
        return true;
    }

    public static bool IsWebLink(string? url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);

    internal static void OpenInBrowser(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The address is passed as one argument, never through a shell.
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }
}
