/// <summary>
/// A screen that offers adverts. After each rewarded advert that was shown, exactly one of the first two
/// operations follows; the library never calls <see cref="OnInterstitialAdComplete"/>.
/// </summary>
public interface AdEventListener
{
    void OnRewardedAdComplete();
    void OnRewardedAdSkipped();
    void OnInterstitialAdComplete();
}
