using System.Collections;
using System.Globalization;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Asks for an interstitial every minute of scaled time while its scene is loaded, after a five-second
/// countdown on screen (55 s in, then 5, 4, 3, 2, 1). A paused game holds it. Scenes place it where an
/// ad cannot cost a run (the menu).
/// </summary>
public class TimerInterstitial : Component
{
    public Label countdownText;
    public SceneObject CountdownObject;

    public override void onBegin()
    {
        if (countdownText != null)
        {
            countdownText.SceneObject.SetActive(false);
            CountdownObject?.SetActive(false);
        }
        StartSequence(InterstitialEveryMinute());
    }

    public IEnumerator InterstitialEveryMinute()
    {
        while (true)
        {
            yield return Wait.Seconds(55f);
            ShowCountdownTimer();
            int counter = 5;
            SetText(counter);
            while (true)
            {
                yield return Wait.Seconds(1f);
                counter--;
                if (counter <= 0) break;
                SetText(counter);
            }
            SetText(0);
            if (countdownText != null)
            {
                countdownText.SceneObject.SetActive(false);
                CountdownObject?.SetActive(false);
            }
            Engine.Log.Debug("Calling Interstitial after a minute");
            if (AdsManager.Exists) AdsManager.instance.ShowMediationAd();
        }
    }

    public void ShowCountdownTimer()
    {
        if (countdownText == null) return;
        countdownText.SceneObject.SetActive(true);
        CountdownObject?.SetActive(true);
    }

    void SetText(int n)
    {
        if (countdownText != null) countdownText.text = n.ToString(CultureInfo.InvariantCulture);
    }
}
