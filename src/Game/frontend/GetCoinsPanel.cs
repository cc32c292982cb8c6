/*
 * Each frame, the back key closes the panel; otherwise the advert button is kept pressable only
 * while a rewarded advert is loaded. Showing an advert registers this panel as its listener, and
 * the callbacks log the outcome.
 */
using Tesk.Ads;

/// <summary>The get-coins panel: offers a rewarded advert for coins; the back key closes it.</summary>
public class GetCoinsPanel : Behaviour, AdEventListener
{
    /// <summary>Takes the focus when the panel closes.</summary>
    public Selectable? startButton;
    public Button? adButton;

    protected override void Update()
    {
        if (RemoteKeys.BackHeld())
        {
            Dismiss();
            return;
        }
        // On Android or Fire TV the button keeps the state it already has.
        if (AndroidTV.IsAndroidOrFireTv() || !adButton.IsAlive()) return;
        bool on = adButton.GameObject.ActiveSelf && AdManager.Instance is { } ads && ads.IsRewardedAdLoaded();
        if (adButton.Interactable != on) adButton.Interactable = on;
    }

    public void Dismiss()
    {
        // Without a live start button the selection stays put, but the panel still closes.
        if (EventSystem.Current is { } events && startButton.IsAlive()) events.SetSelectedGameObject(startButton.GameObject);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// With no ad manager, this does nothing.
    /// </summary>
    public void ShowRewardedAd() => AdManager.Instance?.ShowRewardedAd(this);

    public void OnRewardedAdComplete() => Debug.Log("GetCoinsPanel >> OnRewardedAdComplete()");
    public void OnRewardedAdSkipped() => Debug.Log("GetCoinsPanel >> OnRewardedAdSkipped()");
    public void OnInterstitialAdComplete() => Debug.Log("GetCoinsPanel >> OnInterstitialAdComplete()");
}
