using Tesk.Ads;

/// <summary>
/// A level-scene component: decides whether the save-me panel offers an advert and which input mode the
/// vehicle uses (0 keys or remote control, 1 on-screen controls).
/// </summary>
public class Ad_on_panels : Behaviour
{
    public int inputmode;
    public GameObject? controlls;
    public static Ad_on_panels? instance { get => s_instance.Value; set => s_instance.Value = value; }
    private static readonly RuntimeLocal<Ad_on_panels?> s_instance = new();
    public GameObject? watch_ad;
    public GameObject? level;

    protected override void OnEnable()
    {
        instance = this;
        if (AndroidTV.IsAndroidOrFireTv())
        {
            inputmode = 0;
            if (watch_ad.IsAlive()) watch_ad.SetActive(false);
        }
        else
        {
            inputmode = 1;
            if (controlls.IsAlive()) controlls.SetActive(true);
        }
        if (level.IsAlive()) level.SetActive(true);
    }

    /// <summary>
    /// Offers the advert button on the save-me panel only when an advert can be shown (or no ad manager decides);
    /// a television never offers it, as the button went when the level started.
    /// </summary>
    public void CheckWatchAd()
    {
        var ads = AdManager.Instance;
        // A television has no advert to offer: the button stays as its enabling left it, hidden.
        if (watch_ad.IsAlive()) watch_ad.SetActive(!AndroidTV.IsAndroidOrFireTv() && (ads == null || ads.RewardedAd != null && ads.RewardedAd.IsReady()));
    }

    public void back_btn() { }
}
