/*
 * Checks how values written in a YAML scene reach objects and component fields, and when they do.
 * One large scene covers the kinds of value the Gadget component can hold; smaller scenes cover
 * text, named assets, creation order and objects kept between loads. Each test loads through
 * ContentFixture and reads the live components back. A field that is not written must keep the
 * default its class gives it, and many asserts rest on that.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests.Serialization;

public class ValueBindingTests
{
    /// <summary>
    /// Player refers to Marks, which comes later in the text, so references can only be resolved
    /// once all the objects exist. Scale is written both as one number and as three, and layer both
    /// as a name and as a number.
    /// </summary>
    const string AllKinds = """
        objects:
          - name: Player
            tag: Player
            layer: Player
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: 2
            components:
              - type: Gadget
                m_count: -42
                m_big: 9000000000
                m_speed: 3.5
                m_precise: 0.125
                m_on: true
                m_label: "fast"
                m_mood: Hunting
                m_size: [1, 2]
                m_offset: [0.5, -1, 2]
                m_plane: [1, 2, 3, 4]
                m_turn: [0, 90, 0]
                m_tint: "#ff800040"
                m_steps: [3, 1, 2]
                m_names: [a, b]
                m_points:
                  - { m_name: door, m_wait: 2, m_offset: [1, 0, 0], m_marker: {ref: Marks/A} }
                  - m_name: stairs
                m_home: { m_name: base }
                m_range: { max: 9 }
                m_setup: { Level: 4, Scene: Level4 }
                m_optional: 5
                m_target: {ref: Marks/B}
                m_buddy: {ref: ./Arm}
                m_anyComponent: {ref: Marks, component: Switchboard}
                m_group: [{ref: Marks/A}, {ref: Marks/B}]
                Weight: 80.5
            children:
              - name: Arm
                layer: 3
                active: false
                scale: [1, 2, 3]
                components:
                  - type: Gadget
                    m_tint: [0.5, 0.25, 1]
                    m_buddy: {ref: ..}
          - name: Marks
            components:
              - type: Switchboard
            children:
              - name: A
              - name: B
        """;

    [Fact]
    public void EveryValueKindBindsToItsField()
    {
        using var f = new ContentFixture().Scene("Kinds", AllKinds);
        var scene = f.Load("Kinds");
        var player = scene.Find("Player");
        var g = player.GetComponent<Gadget>();
        var marks = scene.Find("Marks");

        Assert.Equal("Player", player.Tag);
        Assert.Equal(TestLayers.Player, player.Layer);
        Assert.Equal(new Vector3(1, 2, 3), player.LocalPosition);
        Assert.Equal(90f, player.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), player.LocalScale);

        Assert.Equal(-42, g.m_count);
        // 9000000000 is above the int limit of 2147483647, so parsing through an int would fail
        // here.
        Assert.Equal(9000000000L, g.m_big);
        Assert.Equal(3.5f, g.m_speed);
        Assert.Equal(0.125, g.m_precise);
        Assert.True(g.m_on);
        Assert.Equal("fast", g.m_label);
        Assert.Equal(Mood.Hunting, g.m_mood);
        Assert.Equal(new Vector2(1, 2), g.m_size);
        Assert.Equal(new Vector3(0.5f, -1, 2), g.m_offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), g.m_plane);
        Assert.Equal(90f, MathUtil.ToEuler(g.m_turn).Y, 3);
        // The hex pairs are red, green, blue, alpha: ff is 255, 80 is 128, 00 is 0 and 40 is 64,
        // each divided by 255.
        Assert.Equal(new Colour(1, 128 / 255f, 0, 64 / 255f), g.m_tint);
        Assert.Equal(new[] { 3, 1, 2 }, g.m_steps);
        Assert.Equal(new[] { "a", "b" }, g.m_names);
        Assert.Equal(2, g.m_points.Count);
        Assert.Equal(("door", 2f, new Vector3(1, 0, 0)), (g.m_points[0].m_name, g.m_points[0].m_wait, g.m_points[0].m_offset));
        Assert.Same(marks.Find("A"), g.m_points[0].m_marker);
        Assert.Equal(("stairs", 1f), (g.m_points[1].m_name, g.m_points[1].m_wait)); // unwritten fields keep their defaults
        Assert.Equal(("base", 7f), (g.m_home.m_name, g.m_home.m_wait));             // a nested record changes only what is written
        // Only max is written, so min has to be the value the type starts with.
        Assert.Equal((1f, 9f), (g.m_range.min, g.m_range.max));
        Assert.Equal(new Setup(4, "Level4"), g.m_setup);
        Assert.Equal(5, g.m_optional);
        Assert.Same(marks.Find("B"), g.m_target);
        // The reference names an object but the field wants a Gadget, so the binder takes that
        // component from Arm. The path ./Arm starts at the object that owns the field.
        Assert.Same(player.Find("Arm").GetComponent<Gadget>(), g.m_buddy);
        // Here the reference names the component to take from Marks.
        Assert.Same(marks.GetComponent<Switchboard>(), g.m_anyComponent);
        Assert.Equal(new[] { marks.Find("A"), marks.Find("B") }, g.m_group);
        Assert.Equal(80.5f, g.Weight);

        var arm = player.Find("Arm");
        var armGadget = arm.GetComponent<Gadget>();
        Assert.False(arm.ActiveSelf);
        Assert.Equal(3, arm.Layer);
        Assert.Equal(new Vector3(1, 2, 3), arm.LocalScale);
        // A tint of three numbers gets an alpha of 1.
        Assert.Equal(new Colour(0.5f, 0.25f, 1, 1), armGadget.m_tint);
        // Arm's .. leads back to Player, so the two gadgets point at each other; neither could be
        // finished first if references were bound during creation.
        Assert.Same(g, armGadget.m_buddy);
        Assert.Equal(2f, armGadget.m_speed); // defaults stay when a field is not written
        Assert.Equal("default", armGadget.m_label);
    }

    /// <summary>
    /// The field starts as "default", so a null result shows that ~ was really assigned. The
    /// unquoted 42 stays text because the field's type decides, not the look of the value.
    /// </summary>
    [Theory]
    [InlineData("m_label: ~", null)]
    [InlineData("m_label: ''", "")]
    [InlineData("m_label: 42", "42")]
    [InlineData("m_label: 'true'", "true")]
    public void TextsTakeWhatIsWritten(string line, string expected)
    {
        // The row's text is placed at the indentation of the component's fields, so it must be a
        // single line.
        using var f = new ContentFixture().Scene("S", $"objects:\n  - name: A\n    components:\n      - type: Gadget\n        {line}\n");
        Assert.Equal(expected, f.Load("S").Find("A").GetComponent<Gadget>().m_label);
    }

    [Fact]
    public void NamedAssetsComeFromTheEngineLibrary()
    {
        using var f = new ContentFixture().Scene("S", """
            objects:
              - name: A
                components:
                  - type: Gadget
                    m_sound: {asset: drip}
            """);
        // The clip is registered before the load, so its name can be found when the field is
        // bound. Same then proves that the field shares the library's instance.
        var drip = new SoundClip("drip", 22050, new float[10]);
        f.Engine.Assets.Add(drip);
        Assert.Same(drip, f.Load("S").Find("A").GetComponent<Gadget>().m_sound);
    }

    [Fact]
    public void FieldsAreSetBeforeCreationRunsAlsoForObjectsSwitchedOnLater()
    {
        using var f = new ContentFixture().Scene("S", """
            objects:
              - name: Now
                components: [{type: CreationProbe, m_value: 4}]
              - name: Later
                active: false
                components: [{type: CreationProbe, m_value: 6}]
            """);
        var scene = f.Load("S");
        // The probe notes m_value at the moment its creation code runs; 4 means the field was
        // already bound by then.
        Assert.Equal(4, scene.Find("Now").GetComponent<CreationProbe>().seenAtCreate);
        var later = scene.Find("Later").GetComponent<CreationProbe>();
        // A component on an inactive object is not created by the load. Its 6 must wait on the
        // component until SetActive(true) runs creation.
        Assert.False(later.IsCreated);
        scene.Find("Later").SetActive(true);
        Assert.Equal(6, later.seenAtCreate);
    }

    [Fact]
    public void KeptObjectsSurviveTheNextLoad()
    {
        using var f = new ContentFixture()
            .Scene("First", "objects:\n  - name: Ads\n    keep: true\n  - name: Room\n")
            .Scene("Second", "objects:\n  - name: Hall\n");
        // The returned scene is not needed; this load only puts Ads and Room in place for the next
        // one to keep or drop.
        f.Load("First");
        var second = f.Load("Second");
        // The names are sorted, so the test does not depend on where a kept object lands among the
        // roots.
        Assert.Equal(new[] { "Ads", "Hall" }, second.Roots.Select(r => r.Name).Order());
        Assert.Null(second.Find("Room"));
    }
}
