using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// What the player's components ask of the level that holds them: the level controller answers, so the
/// player never names the level's own classes. It speaks the player's types, so it lives with the player.
/// </summary>
public interface ILevelForPlayer
{
    /// <summary>The level is played with the on-screen touch controls.</summary>
    bool TouchControls { get; }
    PlayerController Player { get; }
    Inventory Inventory { get; }
    /// <summary>The HUD's panel (a dragged item is held over it).</summary>
    SceneObject ControlsPanel { get; }
    /// <summary>The icon the picture counter shows once the paper being read is counted.</summary>
    Sprite NextPicture { set; }
    void ShowTip(int itemId, int type);
    void AddPaperPicture();
    void SetEffect(PicturePaper.effectType effectType);
    void AddEyePills(int cnt);
    /// <summary>Opens (or closes) the security-camera view.</summary>
    void SetSecurityCameras();
    void ResetPlayerStates();
    void ScreenFade(int state);
}
