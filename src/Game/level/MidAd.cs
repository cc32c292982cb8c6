using Tesk.Ads;

/// <summary>The save-me panel's advert path: a rewarded advert watched to the end grants the continue.</summary>
public class MidAd : Behaviour, AdEventListener
{
    public static MidAd? MidAdref { get => s_MidAdref.Value; set => s_MidAdref.Value = value; }
    private static readonly RuntimeLocal<MidAd?> s_MidAdref = new();
    /// <summary>A continue has been granted in this run.</summary>
    public bool CloseAd;

    protected override void Start() => MidAdref = this;

    public void OnPressWatchAd()
    {
        Debug.Log("Ad PRESSED");
        AdManager.Instance?.ShowRewardedAd(this);
    }

    public void OnRewardedAdComplete()
    {
        Debug.Log("MidAd >> OnRewardedAdComplete");
        CloseAd = true;
        PlayerVehicle.Release();
    }

    public void OnRewardedAdSkipped()
    {
        Debug.Log("MidAd >> OnRewardedAdSkipped");
        var manager = FindObjectOfType<_ParkingManager>();
        if (manager.IsAlive()) manager.OnLevelFailed();
    }

    public void OnInterstitialAdComplete() => Debug.Log("MidAd >> OnInterstitialAdComplete");
}
