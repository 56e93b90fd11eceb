using System.Globalization;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>The value type a saved key holds in the prefs store.</summary>
public enum SavedKeyType { Int, Float, String }

/// <summary>One saved key: its exact name, type and what counts when it is absent.</summary>
public sealed record SavedKey(string Name, SavedKeyType Type, string WhenAbsent);

/// <summary>
/// Every key the game keeps in the prefs store. Menu and level share no objects: they meet only
/// through these keys (the menu writes the choice, the level reads it; the level writes the award,
/// the next menu credits it). Key texts are case-sensitive and must never change, or old saves are lost.
/// </summary>
public static class SavedKeys
{
    /// <summary>float, 1 when absent: master volume, applied as the listener volume.</summary>
    public const string Volume = "Volume";
    /// <summary>float, half the sensitivity slider's maximum when absent: look sensitivity.</summary>
    public const string Sensitivity = "Sensitivity";
    /// <summary>int, 0 when absent: id of the chosen enemy mode.</summary>
    public const string EnemyMode = "EnemyMode";
    /// <summary>int, 0 when absent: id of the chosen difficulty.</summary>
    public const string GameDifficulty = "GameDifficulty";
    /// <summary>string, empty when absent: the scene the loading scene loads next.</summary>
    public const string GameLevel = "GameLevel";
    /// <summary>int: 1 when the next menu follows a level exit that awarded XP.</summary>
    public const string ReturnFromGame = "ReturnFromGame";
    /// <summary>int: pictures collected in the level run just left.</summary>
    public const string CollectedPictures = "CollectedPictures";
    /// <summary>int, 0 when absent: XP earned by the level run just left.</summary>
    public const string PLUS_XP = "PLUS_XP";
    /// <summary>int, 0 when absent: the XP balance.</summary>
    public const string XP = "XP";
    /// <summary>int, 0 when absent: nonzero once the menu's intro cutscene was shown.</summary>
    public const string ShowCutScene = "ShowCutScene";

    public const float DefaultVolume = 1f;
    public const int DefaultEnemyMode = 0;
    public const int DefaultGameDifficulty = 0;

    /// <summary>The lock key of a level: its scene name exactly as stored, then "LockState" (1 = unlocked).</summary>
    public static string LevelLockState(string sceneName) => (sceneName ?? "") + "LockState";

    /// <summary>The lock key of an enemy mode: "Enemy", the id in plain decimal digits, "LockState".</summary>
    public static string EnemyLockState(int enemyModeId) => "Enemy" + enemyModeId.ToString(CultureInfo.InvariantCulture) + "LockState";

    /// <summary>The fixed keys with their types and absent values.</summary>
    public static readonly IReadOnlyList<SavedKey> Fixed = new[]
    {
        new SavedKey(Volume, SavedKeyType.Float, "1"),
        new SavedKey(Sensitivity, SavedKeyType.Float, "half of the sensitivity slider's maximum"),
        new SavedKey(EnemyMode, SavedKeyType.Int, "0"),
        new SavedKey(GameDifficulty, SavedKeyType.Int, "0"),
        new SavedKey(GameLevel, SavedKeyType.String, ""),
        new SavedKey(ReturnFromGame, SavedKeyType.Int, "no return from a level"),
        new SavedKey(CollectedPictures, SavedKeyType.Int, "the picture-count line keeps its text"),
        new SavedKey(PLUS_XP, SavedKeyType.Int, "0"),
        new SavedKey(XP, SavedKeyType.Int, "0"),
        new SavedKey(ShowCutScene, SavedKeyType.Int, "0"),
    };

    /// <summary>The saved volume, or 1 when none was saved.</summary>
    public static float ReadVolume(PrefsStore prefs) => prefs.HasKey(Volume) ? prefs.GetFloat(Volume) : DefaultVolume;

    /// <summary>The saved enemy mode id, or 0 when none was saved.</summary>
    public static int ReadEnemyMode(PrefsStore prefs) => prefs.HasKey(EnemyMode) ? prefs.GetInt(EnemyMode) : DefaultEnemyMode;
}
