using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>One playable level of the menu's list.</summary>
public class LevelSetup
{
    /// <summary>The level's display name.</summary>
    public string name = "";
    /// <summary>The level's scene: written to "GameLevel" on start and the first part of its lock key.</summary>
    public string m_sceneName = "";
    public string m_description = "";
    /// <summary>Preview shown while this level is chosen (inactive in the scene data).</summary>
    public SceneObject m_levelShowObject;
    /// <summary>Locked while no lock key is stored for the level.</summary>
    public bool m_lockByDefault;
    /// <summary>The last lock value read from the store (1 unlocked, 0 locked), or 1 after a purchase.</summary>
    public int m_lockState;
    /// <summary>XP the level costs to unlock.</summary>
    public int m_price;
}

/// <summary>One enemy mode of the menu's list: which figures hunt, matched by id in the level.</summary>
public class EnemySetup
{
    public string name = "";
    /// <summary>Written to "EnemyMode" on start; the middle part of the lock key.</summary>
    public int m_enemyModeId;
    public string m_description = "";
    /// <summary>Previews, all shown while this mode is chosen.</summary>
    public SceneObject[] m_enemyShowObjects = Array.Empty<SceneObject>();
    public bool m_lockByDefault;
    public int m_lockState;
    public int m_price;
}

/// <summary>One difficulty of the menu's list; it has no lock and no price.</summary>
public class DifficultSetup
{
    public string name = "";
    /// <summary>Written to "GameDifficulty" on start.</summary>
    public int m_difficultId;
    public string m_description = "";
}
