/*
 * Checks that a key tied to a button clicks it once per press and respects the button's state.
 * Panels builds two panels whose buttons share one key and one Toggle, with the second panel
 * hidden, and starts the world.
 */
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class ButtonHotkeyTests
{
    /// <summary>Counts its calls; a toggle shows one panel and hides the other, as a view's open and close buttons do.</summary>
    public class Toggle : Component
    {
        /// <summary>
        /// Both have to be set before Flip runs, since it switches each of them over.
        /// </summary>
        public SceneObject a, b;
        public int calls;
        public void Flip() { calls++; a.SetActive(!a.ActiveSelf); b.SetActive(!b.ActiveSelf); }
    }

    static (GameWorld w, Toggle t, Button open) Panels()
    {
        var w = new GameWorld();
        var host = w.Scene.CreateObject("Host");
        var t = host.AddComponent<Toggle>();
        SceneObject Panel(string name, bool active)
        {
            var p = w.Scene.CreateObject(name);
            var button = p.AddComponent<Button>();
            button.onClick.Calls.Add(new EventCall { Target = host, ComponentType = nameof(Toggle), Operation = nameof(Toggle.Flip) });
            p.AddComponent<ButtonHotkey>().buttonName = "EyePill";
            p.SetActive(active);
            return p;
        }
        t.a = Panel("Counter", true);
        t.b = Panel("Close", false);
        w.Start();
        return (w, t, t.a.GetComponent<Button>());
    }

    [Fact]
    public void A_key_press_works_one_button_even_when_it_opens_the_panel_of_the_other()
    {
        var (w, t, _) = Panels();
        using var _w = w;
        // The press hides "Counter" and shows "Close", whose button listens to the same key. If
        // that one took the same press too, calls would be 2 and the panels back where they began.
        w.Tap("EyePill");
        w.Step();
        Assert.Equal(1, t.calls);
        Assert.True(t.b.ActiveSelf);
        // Three more frames would reveal a click that came late.
        w.Step(3);
        Assert.Equal(1, t.calls);
        w.Tap("EyePill");
        w.Step();
        Assert.Equal(2, t.calls);
        Assert.True(t.a.ActiveSelf);
    }

    [Fact]
    public void A_button_that_cannot_be_used_ignores_its_key()
    {
        var (w, t, open) = Panels();
        using var _w = w;
        open.interactable = false;
        w.Tap("EyePill");
        w.Step();
        Assert.Equal(0, t.calls);
    }
}
