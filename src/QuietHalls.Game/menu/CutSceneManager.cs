using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Shows the menu's intro cutscene on the first menu creation after install, or after the saves were
/// cleared; every later creation hides it and shows the menu at once. The cutscene itself opens the
/// menu when it ends.
/// </summary>
public class CutSceneManager : Component
{
    /// <summary>The intro cutscene.</summary>
    public SceneObject ShowCutScene;
    /// <summary>The menu's root object.</summary>
    public SceneObject Menu;

    public override void onCreate()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(SavedKeys.ShowCutScene) != 0)
        {
            ShowCutScene?.SetActive(false);
            Menu?.SetActive(true);
        }
        else
        {
            prefs.SetInt(SavedKeys.ShowCutScene, 1);
            ShowCutScene?.SetActive(true);
        }
    }
}
