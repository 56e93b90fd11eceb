using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// The loading screen. In the start scene it loads the menu; in the loading scene, through which every
/// change between the menu and a level passes, it loads the scene named in "GameLevel" and keeps the ad
/// facade's banner up while the screen shows. The screen stays at least 7 seconds of scaled time, then
/// the load runs with the bar at progress ÷ 0.9 (the platform's progress stops at 0.9 until the switch).
/// A "GameLevel" that names no scene of the game (a hand-edited save, a level that was removed) is
/// logged with the name and the menu is loaded instead, so the player never waits on an empty screen.
/// </summary>
public class SceneLoader : Component
{
    /// <summary>True in the start scene, false in the loading scene.</summary>
    public bool isStartScene;
    /// <summary>The scene to load; set at creation.</summary>
    public string sceneName = "";
    public string mainMenuSceneName = "";
    /// <summary>The progress bar; its fill amount shows the load's progress.</summary>
    public Image loadingBar;

    /// <summary>Scaled seconds the screen shows before the load begins.</summary>
    public const float MinimumShowTime = 7f;
    /// <summary>The platform's load progress when reading is done; the bar is full there.</summary>
    const float ReadDoneProgress = 0.9f;
    const string BannerLine = "Calling for Native Banner";

    public override void onCreate()
    {
        // a level may be left while paused, with the time scale at 0
        Time.TimeScale = 1f;
        if (isStartScene) sceneName = mainMenuSceneName;
        else
        {
            if (AdsManager.Exists)
            {
                Engine.Log.Debug(BannerLine);
                AdsManager.instance.ShowNativeBanner();
            }
            sceneName = Engine.Prefs.GetString(SavedKeys.GameLevel);
        }
    }

    public override void onBegin() => StartSequence(SceneLoad());

    public IEnumerator SceneLoad()
    {
        yield return Wait.Seconds(MinimumShowTime);
        // the first start's brightness check keeps the start screen up until the player is done
        while (BrightnessCalibration.HoldsIn(Scene)) yield return Wait.NextFrame;
        if (AdsManager.Exists) AdsManager.instance.RemoveNativeBannerAd();

        var target = sceneName;
        if (!Engine.Scenes.Exists(target) && target != mainMenuSceneName)
        {
            // nothing named (the loading screen run on its own) is the ordinary way to the menu; a name that
            // is no scene is a fault of whoever wrote it
            var line = $"SceneLoader on '{SceneObject.Path}': there is no scene '{target}' to load; going to the menu '{mainMenuSceneName}' instead";
            if (string.IsNullOrEmpty(target)) Engine.Log.Debug(line); else Engine.Log.Error(line);
            target = mainMenuSceneName;
        }
        var load = Engine.Scenes.LoadAsync(target);
        while (!load.IsDone)
        {
            SetBar(load.Progress);
            yield return Wait.NextFrame;
        }
        // a scene that exists but cannot be built (broken content) leaves this screen standing: go to the menu
        if (load.Error != null && target != mainMenuSceneName)
        {
            Engine.Log.Error($"SceneLoader on '{SceneObject.Path}': '{target}' could not be loaded; going to the menu '{mainMenuSceneName}' instead");
            load = Engine.Scenes.LoadAsync(mainMenuSceneName);
            while (!load.IsDone)
            {
                SetBar(load.Progress);
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>The bar for a load progress: full at 0.9.</summary>
    public static float BarFill(float progress) => Math.Clamp(progress / ReadDoneProgress, 0f, 1f);

    void SetBar(float progress)
    {
        if (loadingBar != null) loadingBar.fillAmount = BarFill(progress);
    }
}
