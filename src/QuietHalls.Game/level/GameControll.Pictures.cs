using QuietHalls.Platform;

namespace QuietHalls.Game;

// Picture counter, the icon of the last picture read, the effect in force and the eye-pill count.
public partial class GameControll
{
    public void AddPaperPicture() { }
    public void ChangePaperPictureIcon() { }
    public void SetEffect(PicturePaper.effectType effectType) { }
    public void DisableCurrentEffect(PicturePaper.effectType effectType) { }
    public void AddEyePills(int cnt) { }
}
