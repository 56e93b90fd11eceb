/*
 * Checks that the crosshair dot lights exactly when the interaction would pick something. Level
 * builds a PickLevel with the dot on its control panel; a test then places or rearranges objects,
 * steps the world once and reads Ready, the colour and the size. The cases of what must not light
 * come from PickingTests, so the dot and the picking are held to the same list.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests;

public class PickHintTests
{
    static (PickLevel level, PickHint hint) Level()
    {
        // Filled in by the callback, which has to run inside the PickLevel constructor, because
        // hint is returned straight after it.
        PickHint hint = null;
        var l = new PickLevel(p =>
        {
            var o = p.F.Scene.CreateObject("Crosshair", p.F.ControlPanel);
            o.AddComponent<UIRect>();
            o.AddComponent<Image>();
            hint = o.AddComponent<PickHint>();
        });
        return (l, hint);
    }

    public static TheoryData<string, Action<PickLevel>> Pickables => new()
    {
        { "a paper", l => PickupKit.Paper(l.Scene, "Paper", l.Ahead(2)) },
        { "an item", l => PickupKit.Pickup(l.Scene, "Key", l.Ahead(2), 2) },
        { "the security computer", l => PickupKit.Block(l.Scene, "Computer", l.Ahead(1.5f), new Vector3(0.6f, 0.5f, 0.4f)).Also(o => { o.Tag = "Interact"; o.AddComponent<SecurityComputer>(); }) },
    };

    [Theory, MemberData(nameof(Pickables))]
    public void The_dot_lights_on_what_the_interaction_would_take_and_fades_once_it_is_taken(string name, Action<PickLevel> place)
    {
        var (l, hint) = Level();
        using var _ = l;
        l.F.World.Step();
        Assert.False(hint.Ready, "lit before anything was placed");
        var image = hint.GetComponent<Image>();
        // Taken before anything is placed, so the last assert proves a return to the very same
        // look.
        var idle = (image.colour, hint.GetComponent<UIRect>().sizeDelta);
        Assert.NotNull(image.sprite);   // a round dot, not a square

        place(l);
        l.F.World.Step();
        Assert.True(hint.Ready, name);
        Assert.Equal(hint.readyColour, image.colour);
        Assert.Equal(new Vector2(hint.readySize, hint.readySize), hint.GetComponent<UIRect>().sizeDelta);

        // The computer is not carried away by an interaction, so the checks for a dot going out do
        // not apply to it.
        if (name == "the security computer") return;   // it stays where it is
        l.PressInteract();
        l.F.World.Step();
        Assert.False(hint.Ready, $"{name}: still lit while carried away");
        Assert.Equal(idle, (image.colour, hint.GetComponent<UIRect>().sizeDelta));
    }

    // whatever the interaction would not pick, the dot does not light for either
    [Theory, MemberData(nameof(PickingTests.Misses), MemberType = typeof(PickingTests))]
    public void The_dot_stays_faint_where_the_interaction_would_pick_nothing(string name, Action<PickLevel, SceneObject> arrange)
    {
        var (l, hint) = Level();
        using var _ = l;
        // The same spot lights the dot in the test above, so only what arrange does can keep it
        // faint here.
        var paper = PickupKit.Paper(l.Scene, "Paper", l.Ahead(2));
        arrange(l, paper.SceneObject);
        l.F.World.Step();
        Assert.False(hint.Ready, name);
        Assert.Equal(hint.idleColour, hint.GetComponent<Image>().colour);
    }
}

static class ObjectExtensions
{
    /// <summary>
    /// Hands back the same value after acting on it, so an object can be built and set up in one
    /// expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
