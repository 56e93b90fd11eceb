/*
 * Checks how YAML object templates load and instantiate: overrides, nesting, use as assets and as
 * field values, and the error text that broken ones give. Each test builds a ContentFixture from
 * inline YAML, then loads a scene and inspects its live objects, or collects the errors and
 * compares file, line and message. Several tests share the Enemy template, so the names, defaults
 * and child paths they assert depend on its exact content. Every test disposes its own fixture, so
 * nothing loaded in one is seen by the next.
 */
using System.Numerics;

namespace QuietHalls.Platform.Tests.Serialization;

public class TemplateLoadingTests
{
    /// <summary>
    /// The references run both ways on purpose: m_target and m_onUse go down from the root, m_buddy
    /// climbs two levels from Eyes back to it. Instances must have each of them redirected into
    /// their own copy.
    /// </summary>
    const string Enemy = """
        name: Enemy
        tag: Enemy
        layer: Enemy
        components:
          - type: Gadget
            m_speed: 2
            m_label: walker
            m_home: { m_name: den, m_wait: 3 }
            m_target: {ref: Head/Eyes}
            m_onUse:
              - {target: Head, component: Switchboard, call: Ping}
        children:
          - name: Head
            position: [0, 1.8, 0]
            components:
              - type: Switchboard
            children:
              - name: Eyes
                components:
                  - type: Gadget
                    m_buddy: {ref: ../..}
        """;

    /// <summary>
    /// Returns a new fixture on each call; the caller owns it, adds scenes or further templates to
    /// it before loading, and disposes it.
    /// </summary>
    static ContentFixture WithEnemy() => new ContentFixture().Template("Enemy", Enemy);

    [Fact]
    public void InstancesTakeOverridesAndKeepTheRest()
    {
        // Shows the forms an override key can take: a field of the root, a child path ending in a
        // field, a child path holding a mapping of several settings, and a plain object key such
        // as tag. The second instance has no name, so it is found under the template's.
        using var f = WithEnemy().Scene("S", """
            objects:
              - template: Enemy
                name: Enemy2
                position: [4, 0, 1]
                rotation: [0, 180, 0]
                overrides:
                  Gadget.m_speed: 3.5
                  Gadget.m_home: { m_wait: 9 }
                  Head/Eyes/Gadget.m_label: watcher
                  Head/Eyes: { active: false, Gadget.m_on: true }
                  tag: Boss
                children:
                  - name: Torch
                components:
                  - type: Gadget
                    m_count: 11
                  - type: Switchboard
              - template: Enemy
            """);
        var scene = f.Load("S");
        var boss = scene.Find("Enemy2");
        var plain = scene.Find("Enemy");
        var g = boss.GetComponent<Gadget>();

        // The layer is not overridden, so it must still come from the template.
        Assert.Equal(("Boss", TestLayers.Enemy, new Vector3(4, 0, 1)), (boss.Tag, boss.Layer, boss.LocalPosition));
        Assert.Equal(180f, boss.LocalEulerAngles.Y, 3);
        // One component, three sources: 3.5 from the override, "walker" from the template and 11
        // from the instance's component entry.
        Assert.Equal((3.5f, "walker", 11), (g.m_speed, g.m_label, g.m_count));
        Assert.Equal(("den", 9f), (g.m_home.m_name, g.m_home.m_wait));
        Assert.Single(boss.GetComponents<Gadget>()); // a component entry of the template's type changes that one
        // The template's root has no Switchboard, so this entry adds one instead of changing one.
        Assert.NotNull(boss.GetComponent<Switchboard>());
        Assert.NotNull(boss.Find("Torch"));

        var eyes = boss.Find("Head/Eyes");
        Assert.False(eyes.ActiveSelf);
        Assert.Equal("watcher", eyes.GetComponent<Gadget>().m_label);
        Assert.True(eyes.GetComponent<Gadget>().m_on);

        // references inside the template point into each copy, not at the prototype
        Assert.Same(eyes, g.m_target);
        Assert.Same(g, eyes.GetComponent<Gadget>().m_buddy);
        Assert.Same(boss.Find("Head"), g.m_onUse.Calls[0].Target);

        // the other instance is untouched by the first one's overrides
        var pg = plain.GetComponent<Gadget>();
        Assert.Equal(("Enemy", 2f, 3f), (plain.Tag, pg.m_speed, pg.m_home.m_wait));
        Assert.True(plain.Find("Head/Eyes").ActiveSelf);
        Assert.Null(plain.Find("Torch"));
    }

    [Fact]
    public void TemplatesNestAndAreAssetsAndFieldValues()
    {
        // Three levels write to the same nested enemy: Enemy sets m_speed to 2, Squad raises it to
        // 5 for Leader, and the scene reaches through Leader to set m_count. The later override
        // must not undo the earlier one.
        using var f = WithEnemy()
            .Template("Squad", """
                components:
                  - type: Gadget
                    m_spawn: {template: Enemy}
                children:
                  - template: Enemy
                    name: Leader
                    overrides: { Gadget.m_speed: 5 }
                """)
            .Scene("S", """
                objects:
                  - template: Squad
                    overrides:
                      Leader/Head/Eyes/Gadget.m_count: 2
                """);
        var scene = f.Load("S");
        // Neither Squad nor its scene entry has a name key, so the object is called after the
        // template.
        var squad = scene.Find("Squad");
        Assert.Equal(5f, squad.Find("Leader").GetComponent<Gadget>().m_speed);
        Assert.Equal(2, squad.Find("Leader/Head/Eyes").GetComponent<Gadget>().m_count);
        var spawn = squad.GetComponent<Gadget>().m_spawn;
        Assert.Equal("Enemy", spawn.Name);
        // The field holds the shared template asset itself, not an instance or a second copy of
        // it.
        Assert.Same(spawn, f.Engine.Assets.Get<ObjectTemplate>("Enemy"));

        // Instantiating from code must redirect references just as loading a scene does, so
        // m_target is compared with the new object's own Eyes.
        var made = spawn.Instantiate(scene, new Vector3(0, 0, 9), Quaternion.Identity);
        Assert.Equal("walker", made.GetComponent<Gadget>().m_label);
        Assert.Same(made.Find("Head/Eyes"), made.GetComponent<Gadget>().m_target);
    }

    [Fact]
    public void TemplatesAreFoundAsAssetsWithoutAScene()
    {
        using var f = WithEnemy().Template("Bad", "layer: 99\n");
        Assert.NotNull(f.Engine.Assets.Get<ObjectTemplate>("Enemy"));
        Assert.Null(f.Engine.Assets.Get<ObjectTemplate>("Ghost"));
        Assert.Equal("Enemy", f.Source.LoadTemplate("Enemy").Prototype.Name);

        // The asset lookup answers null and logs the error, while LoadTemplate throws it. This
        // call has to come before the log is checked, as it is what brings the broken template in.
        Assert.Null(f.Engine.Assets.Get<ObjectTemplate>("Bad"));
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("templates/Bad.template.yaml:1:") && l.Text.Contains("layer 99 is out of range"));
        var e = Assert.Throws<ContentException>(() => f.Source.LoadTemplate("Bad"));
        Assert.Contains("layer 99", Assert.Single(e.Errors));
    }

    /// <summary>
    /// Messages begin with the path of the instance, here the template's name. A wrong field is
    /// reported at the root with its component and field, a wrong key inside the Head mapping at
    /// Enemy/Head.
    /// </summary>
    [Theory]
    [InlineData("overrides: { Gadget.m_sped: 1 }", 4, "Enemy: Gadget.m_sped: Gadget has no public field or property 'm_sped' (did you mean 'm_speed'?)")]
    [InlineData("overrides: { Switchboard.calls: [] }", 4, "Enemy: Switchboard.calls: 'Enemy' has no Switchboard to override")]
    [InlineData("overrides: { Head/Nose/Gadget.m_on: true }", 4, "Enemy: override path 'Head/Nose' points at nothing: 'Enemy/Head' has no object named 'Nose'")]
    [InlineData("overrides: { Tail: { active: false } }", 4, "Enemy: override 'Tail' is not a pose key")]
    [InlineData("overrides: { Head: { colour: red } }", 4, "Enemy/Head: unknown key 'colour' in an override")]
    [InlineData("overrides: { Gadget.m_speed: fast }", 4, "Enemy: Gadget.m_speed: expected a number, got \"fast\"")]
    [InlineData("overrides: [1]", 4, "Enemy: overrides: 'overrides' maps fields and child paths")]
    public void BadOverridesNameTheInstanceAndField(string overrides, int line, string message)
    {
        using var f = WithEnemy().Scene("S", $"objects:\n  - name: Other\n  - template: Enemy\n    {overrides}\n");
        f.SingleError("S", line, message);
    }

    /// <summary>
    /// Paths inside a template start below its root, so 'Trap/Head' looks for a child called Trap
    /// and fails although Head exists.
    /// </summary>
    [Theory]
    [InlineData("components:\n  - type: Gadget\n    m_target: {ref: Trap/Head}\nchildren:\n  - name: Head\n", 3, "Trap: Gadget.m_target: reference 'Trap/Head' points at nothing: 'Trap' has no object named 'Trap' (paths in a template start below its root: write 'Head')")]
    [InlineData("components:\n  - type: Gadget\n    m_target: {ref: ../Outside}\n", 3, "reference '../Outside' climbs out of the template")]
    [InlineData("keep: true\n", 1, "Trap: keep: only a top-level object of a scene can be kept")]
    [InlineData("- name: Trap\n", 1, "each object is a mapping")]
    public void TemplateFilesReportTheirOwnErrors(string yaml, int line, string message)
    {
        using var f = new ContentFixture().Template("Trap", yaml);
        // Each file has one fault and must give exactly one error, without follow-up errors.
        var error = Assert.Single(Assert.Throws<ContentException>(() => f.Source.LoadTemplate("Trap")).Errors);
        Assert.StartsWith($"templates/Trap.template.yaml:{line}:", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void BrokenTemplatesReportTheirOwnFileAndTheUse()
    {
        using var f = new ContentFixture()
            .Template("Loop", "children:\n  - template: Loop\n")
            .Template("Bad", "components:\n  - type: Gadget\n    m_count: many\n")
            .Scene("S", "objects:\n  - template: Bad\n  - template: Loop\n  - template: Missing\n");
        var errors = f.Errors("S");
        Assert.Contains(errors, e => e.StartsWith("templates/Bad.template.yaml:3:") && e.Contains("Bad: Gadget.m_count: expected a number, got \"many\""));
        Assert.Contains(errors, e => e.StartsWith("scenes/S.scene.yaml:2:") && e.Contains("template 'Bad' has errors"));
        // The cycle is reported at the entry that closes it, with the chain of names, instead of
        // being expanded without end.
        Assert.Contains(errors, e => e.StartsWith("templates/Loop.template.yaml:2:") && e.Contains("template 'Loop' contains itself (Loop → Loop)"));
        Assert.Contains(errors, e => e.StartsWith("scenes/S.scene.yaml:4:") && e.Contains("unknown template 'Missing'"));
    }
}
