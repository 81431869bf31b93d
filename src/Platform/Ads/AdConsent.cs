using Steelshift.Engine;

namespace Steelshift.Platform;

/// <summary>
/// The ad service's user-consent flag for its mediation network. The flag lives in its own store
/// entry (never the game's "accept"), so the service keeps it across launches.
/// </summary>
public static class AdConsent
{
    public const string StoreKey = "adservice.mediationConsent";

    public static bool UserConsent => Store.GetInt(StoreKey) == 1;

    public static void SetUserConsent(bool consent)
    {
        Store.SetInt(StoreKey, consent ? 1 : 0);
        Log.Info("[ads] mediation consent " + (consent ? "granted" : "withdrawn"));
    }
}
