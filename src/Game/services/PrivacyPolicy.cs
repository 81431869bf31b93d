using Steelshift.Engine;
using Steelshift.Platform;

/// <summary>The consent screen: the game does not go past it until the player accepts, once.</summary>
public class PrivacyPolicy : Behaviour, ICheckedContent
{
    // Consent hands over to build index 1 whatever the build holds: without one it could never move on.
    void ICheckedContent.CheckContent(ContentCheck check)
    {
        int scenes = check.Library.Build.Count;
        if (scenes < 2) check.Error("", "loads the scene at build index 1 after consent, and " + ContentLibrary.BuildFileName + " lists only " + scenes + " scene" + (scenes == 1 ? "" : "s"));
    }

    protected override void OnCreate()
    {
        // The load happens at the end of the frame, so the rest of the consent scene still starts.
        if (Store.GetInt("accept") == 1) Scenes.Load(1);
    }

    /// <summary>Opens the policy page (http and https addresses only).</summary>
    public void PrivacyPolicySite(string privacylink) => Application.OpenUrl(privacylink);

    public void Accept()
    {
        AdConsent.SetUserConsent(true);
        Store.SetInt("accept", 1);
        Scenes.Load(1);
    }
}
