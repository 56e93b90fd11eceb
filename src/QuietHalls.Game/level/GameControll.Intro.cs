using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

// The intro text that types itself out, and the tips label.
public partial class GameControll
{
    public void Cutscene() { }
    public IEnumerator WaitCharPrintTime(float speed) { yield break; }
    public void SkipCutscene() { }
    public IEnumerator WaitCutscene() { yield break; }
    public void ShowTip(int itemId, int type) { }
    public IEnumerator WaitForTip() { yield break; }
}
