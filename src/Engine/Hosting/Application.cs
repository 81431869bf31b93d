using System.Diagnostics;

namespace Steelshift.Engine;

/// <summary>Process-level services: quitting, opening links, the platform.</summary>
public static class Application
{
    /// <summary>The platform the game runs on; the desktop build reports "Desktop".</summary>
    public static string Platform { get; set; } = OperatingSystem.IsLinux() ? "LinuxDesktop" : OperatingSystem.IsWindows() ? "WindowsDesktop" : "OSXDesktop";

    public const string PhonePlatformName = "IPhonePlayer";

    /// <summary>Opens links in the system browser; replaced by tests and the headless host.</summary>
    public static Action<string> LinkOpener { get; set; } = OpenInBrowser;

    /// <summary>Links opened (or refused) so far, for tests.</summary>
    public static readonly List<string> OpenedLinks = new();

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

    static void OpenInBrowser(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The address is passed as one argument, never through a shell.
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }
}
