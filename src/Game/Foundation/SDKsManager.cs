using Engine.Core;
using Engine.Scenes;
using Game.Online.RemoteConfig;

namespace Game.Foundation;

/// <summary>
/// Starts the social SDK and decides its advertiser-id collection from the stored consent (or, without an
/// answer, from the remote consent flag). This build has no social SDK: the start and the decision are recorded.
/// </summary>
public class SDKsManager : Behaviour
{
    public static bool SdkInitialized { get; private set; }
    public static bool AdvertiserIdCollectionEnabled { get; private set; }
    public static int Activations { get; private set; }

    protected override void Awake() => StartSdk();

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) StartSdk();
    }

    private void StartSdk()
    {
        if (SdkInitialized) Activations++;
        else
        {
            SdkInitialized = true;
            PostInitFB();
        }
    }

    public void PostInitFB()
    {
        SetupFB();
        Activations++;
    }

    public static void SetupFB()
    {
        if (CX.DataManager.HasGDPRConsent is { } consent) AdvertiserIdCollectionEnabled = consent;
        else
        {
            bool ask;
            try { ask = RCManager.GetBool(RCManager.REQUEST_GDPR_COMPLIANCE); }
            catch (FormatException) { ask = false; }
            AdvertiserIdCollectionEnabled = !ask;
        }
        Log.Debug($"social SDK advertiser-id collection {(AdvertiserIdCollectionEnabled ? "on" : "off")}");
    }

    /// <summary>
    /// Tells the ad mediation the player's answer. It is started right after remote configuration arrives,
    /// usually before the question is answered, so an answer given later must reach it too.
    /// </summary>
    public static void TellAdMediation(bool consent)
    {
        if (Game.Ads.AdsManager.Instance is { } ads) ads.Mediation.HasUserConsent = consent;
    }

    public static void ResetForTests()
    {
        SdkInitialized = false;
        AdvertiserIdCollectionEnabled = false;
        Activations = 0;
    }
}
