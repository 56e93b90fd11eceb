/*
 * Runs small scripted components inside a whole GameWorld and checks what they do to objects,
 * hooks and the log. A test builds its objects and wires its hooks, calls Start, and then, where
 * more is needed, calls the component's entry points directly or lets time pass with Run. Volume
 * entries and contacts are made by hand from tagged colliders, so no body has to move to cause
 * them. A test owns its world and disposes it, so no state passes from one to the next.
 */
using System.Numerics;
using QuietHalls.Game;
using QuietHalls.Platform;

namespace QuietHalls.Game.Tests.World;

public class ScriptedObjectTests
{
    /// <summary>
    /// Returns the collider because the volume callbacks take one, while the tag they are matched
    /// on sits on the collider's object.
    /// </summary>
    static Collider Tagged(Scene scene, string name, string tag)
    {
        var o = scene.CreateObject(name);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    [Fact]
    public void A_trigger_volume_fires_once_for_the_first_player_entry_and_replays_only_when_fired()
    {
        using var w = new GameWorld("Triggers");
        var t = w.Scene.CreateObject("Scare").AddComponent<TriggerEvents>();
        int fired = 0, replayed = 0;
        t.interactEvent.AddListener(() => fired++);
        t.OnSaveEvent.AddListener(() => replayed++);
        var player = Tagged(w.Scene, "Player", "Player");
        var enemy = Tagged(w.Scene, "Walker", "Enemy");
        w.Start();

        // Loading before the player has entered must replay nothing, and the enemy's entry must
        // neither fire the hook nor set activated.
        t.LoadState();
        t.onVolumeEnter(enemy);
        Assert.Equal((0, 0, false), (fired, replayed, t.activated));
        t.onVolumeEnter(player);
        t.onVolumeExit(player);
        t.onVolumeEnter(player);
        Assert.Equal((1, true), (fired, t.activated));
        // Now that activated is set, the same LoadState call raises OnSaveEvent, which had stayed
        // silent at the first load.
        t.LoadState();
        Assert.Equal(1, replayed);
    }

    [Fact]
    public void A_tag_volume_switches_itself_off_on_a_match_reports_every_exit_and_logs_every_contact()
    {
        using var w = new GameWorld("TagVolume");
        var volume = w.Scene.CreateObject("Volume");
        var t = volume.AddComponent<TagVolumeEvents>();
        t.otherTag = "Bottle";
        int entered = 0, exited = 0, touched = 0;
        t.OnVolumeEnterEvent.AddListener(() => entered++);
        t.OnVolumeExitEvent.AddListener(() => exited++);
        t.OnContactEnterEvent.AddListener(() => touched++);
        var bottle = Tagged(w.Scene, "Bottle", "Bottle");
        var crate = Tagged(w.Scene, "Crate", "Crate");
        w.Start();

        // The crate's tag does not match "Bottle", so its entry is not counted, yet its exit is:
        // exits are reported without regard to the tag.
        t.onVolumeEnter(crate);
        t.onVolumeExit(crate);
        Assert.Equal((0, 1), (entered, exited));
        Assert.True(volume.ActiveSelf);

        // The crate's contact writes the second "outside" line, after the one from its entry, and
        // the bottle's writes the "Inside" line. Only the bottle raises the contact hook.
        t.onContact(new Contact(crate, new Vector3(0, -3, 0), Vector3.Zero, Vector3.UnitY));
        t.onContact(new Contact(bottle, new Vector3(0, -3, 0), Vector3.Zero, Vector3.UnitY));
        Assert.Equal(1, touched);
        Assert.True(volume.ActiveSelf);   // a contact does not switch it off
        var lines = w.Engine.Log.Lines.Select(l => l.Text).Where(l => l.Contains("Tag Trigger")).ToList();
        Assert.Equal(new[] { "outside Tag Trigger Enter", "outside Tag Trigger Enter", "Inside Tag Trigger Enter" }, lines);

        // A second collider on the bottle's object matches too, and OtherObject then holds that
        // object rather than the collider.
        t.onVolumeEnter(bottle.SceneObject.AddComponent<SphereCollider>());
        Assert.False(volume.ActiveSelf);
        Assert.Equal(1, entered);
        Assert.Same(bottle.SceneObject, t.OtherObject);
        // The remembered object can still be switched off and on although the volume itself is now
        // inactive.
        t.SetOtherSceneObject(false);
        Assert.False(bottle.SceneObject.ActiveSelf);
        t.SetOtherSceneObject(true);
        Assert.True(bottle.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_time_scale_of_0_from_a_hook_freezes_the_delays_and_the_sequences_until_set_back()
    {
        using var w = new GameWorld("Freeze");
        var hooks = w.Scene.CreateObject("Hooks").AddComponent<TagVolumeEvents>();
        var flash = w.Scene.CreateObject("Flash");
        // Flash is off while the world starts, so its 1 s delay runs from the SetActive(true)
        // below.
        flash.SetActive(false);
        flash.AddComponent<SetFalseMe>().time = 1f;
        var debris = w.Scene.CreateObject("Debris");
        debris.AddComponent<DestroyDelay>().destroyDelay = 1.5f;
        var clips = w.Scene.CreateObject("Swing").AddComponent<ClipPlayer>();
        clips.AddClip(new AnimationClip("sway", 2f));
        w.Start();
        flash.SetActive(true);
        clips.Play("sway");

        w.Run(0.5f);
        hooks.SetTimeScale(0);
        // These 5 s add nothing at scale 0, so the clip stays at 0.5 s and neither delay moves on.
        w.Run(5f);
        Assert.True(flash.ActiveSelf);
        Assert.False(debris.IsDestroyed);
        Assert.Equal(0.5f, clips.GetTime("sway"), 2);

        hooks.SetTimeScale(1);
        // Scaled time reaches 0.5 + 0.55 = 1.05 s, past the flash's 1 s but short of the debris's
        // 1.5 s. The next run takes it to 1.55 s.
        w.Run(0.55f);
        Assert.False(flash.ActiveSelf);
        Assert.False(debris.IsDestroyed);
        w.Run(0.5f);
        Assert.True(debris.IsDestroyed || debris.Scene == null);
    }

    [Fact]
    public void Set_false_me_hides_its_object_again_after_each_activation()
    {
        using var w = new GameWorld("SetFalse");
        var o = w.Scene.CreateObject("Sting");
        o.AddComponent<SetFalseMe>();   // 2 s by default
        w.Start();
        w.Run(1.9f);
        Assert.True(o.ActiveSelf);
        w.Run(0.15f);
        Assert.False(o.ActiveSelf);
        o.SetActive(true);
        // The second activation starts a new 2 s count: the object is still shown after 1.9 s and
        // gone by 2.05 s.
        w.Run(1.9f);
        Assert.True(o.ActiveSelf);
        w.Run(0.15f);
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void An_animation_event_relay_and_an_interact_call_fire_their_hooks()
    {
        using var w = new GameWorld("Relays");
        var o = w.Scene.CreateObject("Relay");
        var relay = o.AddComponent<AnimationEventRelay>();
        var call = o.AddComponent<InteractCallEvent>();
        var lamp = w.Scene.CreateObject("Lamp");
        // These hooks are stored calls that name their target and operation as data, not
        // listeners. The relay switches the lamp off first, so the interact call has a change to
        // make.
        relay.m_Event.Calls.Add(new EventCall { Target = lamp, Operation = "SetActive", ArgumentKind = "bool", BoolArgument = false });
        call.interactEvent.Calls.Add(new EventCall { Target = lamp, Operation = "SetActive", ArgumentKind = "bool", BoolArgument = true });
        w.Start();
        relay.MyNewAnimationEvent();
        Assert.False(lamp.ActiveSelf);
        call.InteractCall();
        Assert.True(lamp.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, "autoDoor")]
    [InlineData(true, false, "gotobeturnedon")]
    public void A_power_button_missing_its_door_or_its_light_says_so_at_creation_and_still_does_the_rest(bool door, bool light, string missing)
    {
        using var w = new GameWorld("Breaker");
        var d = w.Scene.CreateObject("Door").AddComponent<AutomaticDoor>();
        d.m_needPower = true;
        var lamp = w.Scene.CreateObject("Lamp");
        lamp.SetActive(false);
        var button = w.Scene.CreateObject("Breaker").AddComponent<InteractObject>();
        button.isThisPowerButton = true;
        button.autoDoor = door ? d : null;
        button.gotobeturnedon = light ? lamp : null;
        w.Start();
        // Checked before Interact, so the error must come from creation and not from pressing the
        // button.
        Assert.True(w.Engine.Log.ErrorMentions("Breaker", missing));
        button.Interact();
        Assert.Equal(!door, d.m_needPower);
        Assert.Equal(light, lamp.ActiveSelf);
    }

    [Fact]
    public void Disable_on_game_hides_the_renderer_but_keeps_the_object_and_its_collider_in_play()
    {
        using var w = new GameWorld("Hidden");
        var o = w.Scene.CreateObject("VolumeShape");
        var r = o.AddComponent<MeshRenderer>();
        var box = o.AddComponent<BoxCollider>();
        o.AddComponent<DisableOnGame>();
        w.Start();
        Assert.False(r.enabled);
        Assert.True(o.ActiveSelf);
        Assert.True(box.enabled);
    }
}
