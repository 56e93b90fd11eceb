using QuietHalls.Platform;

namespace QuietHalls.Game.Benchmarks;

/// <summary>
/// The least a level gives its player, for benchmark levels built by code without a level controller:
/// it answers for the player and does nothing with tips, pictures, pills, views or fades. The player
/// template is wired to it as a level wires it to its <see cref="GameControll"/>.
/// </summary>
public sealed class BenchLevel : Component, ILevelForPlayer
{
    public PlayerController player;

    public bool TouchControls => false;
    public PlayerController Player => player;
    public Inventory Inventory => null;
    public SceneObject ControlsPanel => null;
    public Sprite NextPicture { set { } }
    public void ShowTip(int itemId, int type) { }
    public void AddPaperPicture() { }
    public void SetEffect(PicturePaper.effectType effectType) { }
    public void AddEyePills(int cnt) { }
    public void SetSecurityCameras() { }
    public void ResetPlayerStates() { }
    public void ScreenFade(int state) { }
}
