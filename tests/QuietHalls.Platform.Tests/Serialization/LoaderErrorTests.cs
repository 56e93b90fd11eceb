/*
 * Pins down what the scene loader reports when content is wrong, and that a failed load leaves the
 * running scene alone. The large table wraps one faulty object at a time in a complete scene and
 * checks the line and wording of the error; a smaller one covers files broken as a whole, where
 * the YAML or the top level is at fault. The remaining tests check that errors are gathered rather
 * than stopped at the first, that both ways of loading refuse a bad scene, and that scene names
 * cannot act as paths.
 */
namespace QuietHalls.Platform.Tests.Serialization;

public class LoaderErrorTests
{
    // Each case: the body of one object under "objects:" (lines 2 onward of the file), the line the
    // error must point at, and what the message must say (object path and field included).
    public static TheoryData<string, int, string> Cases => new()
    {
        { "- name: Player\n  components:\n    - type: Ghost", 4, "Player: unknown component type 'Ghost'" },
        { "- name: Player\n  components:\n    - type: gadget", 4, "unknown component type 'gadget' (did you mean 'Gadget'?)" },
        { "- name: Player\n  components:\n    - type: Collider", 4, "component type 'Collider' is abstract" },
        { "- name: Player\n  components:\n    - m_speed: 1", 4, "Player: components: a component needs 'type: TypeName'" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_sped: 4", 5, "Player: Gadget.m_sped: Gadget has no public field or property 'm_sped' (did you mean 'm_speed'?)" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_fixed: 4", 5, "Gadget.m_fixed: Gadget.m_fixed is read-only" },
        { "- name: Player\n  components:\n    - type: Gadget\n      ReadOnlyCount: 4", 5, "Gadget.ReadOnlyCount has no public setter" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_speed: fast", 5, "Player: Gadget.m_speed: expected a number, got \"fast\"" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_count: 2.5", 5, "Gadget.m_count: expected a whole number, got \"2.5\"" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_count: 99999999999", 5, "99999999999 does not fit in a Int32" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_on: yes", 5, "Gadget.m_on: expected true or false, got \"yes\"" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_label: [a]", 5, "Gadget.m_label: expected a text, got a list of 1" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_mood: Angry", 5, "Gadget.m_mood: unknown Mood value \"Angry\"; expected one of Calm, Alert, Hunting" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_offset: [1, 2]", 5, "Gadget.m_offset: expected [x, y, z], got a list of 2" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_offset: [1, up, 2]", 5, "expected a number in [x, y, z], got \"up\"" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_tint: \"#12345\"", 5, "Gadget.m_tint: expected a colour" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_steps: [1, x]", 5, "Gadget.m_steps[1]: expected a number, got \"x\"" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_points: [{m_wiat: 1}]", 5, "Gadget.m_points[0].m_wiat: Waypoint has no public field or property 'm_wiat' (did you mean 'm_wait'?)" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_home: 3", 5, "Gadget.m_home: expected a mapping of Waypoint fields, got \"3\"" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_target: Marks", 5, "Gadget.m_target: expected a reference {ref: Path/To/Object}" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_target: {ref: Room/Door}", 5, "Player: Gadget.m_target: reference 'Room/Door' points at nothing: the scene's top level has no object named 'Room'" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_target: {ref: ../Up}", 5, "reference '../Up' climbs above the top of the scene" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_buddy: {ref: Player/Twin}", 5, "reference 'Player/Twin' is ambiguous: 'Player' has 2 objects named 'Twin'" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_buddy: {ref: Player/Plain}", 5, "reference 'Player/Plain': 'Player/Plain' has no Gadget" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_buddy: {ref: Player, component: Switchboard}", 5, "a Switchboard cannot go in a field of type Gadget" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_target: {ref: Player, component: Gadget}", 5, "unknown key 'component' in a reference" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_spawn: {template: Nothing}", 5, "Gadget.m_spawn: unknown template 'Nothing'" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_sound: {asset: scream}", 5, "Player: Gadget.m_sound: unknown SoundClip asset 'scream'" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_sound: scream", 5, "Gadget.m_sound: expected {asset: Name}" },
        { "- name: Player\n  components:\n    - type: Gadget\n      m_onUse: {call: Ping}", 5, "Gadget.m_onUse: expected a list of calls" },
        { "- name: Player\n  components:\n    - type: Fragile", 4, "Player: Fragile: could not be made: needs a renderer" },
        { "- name: Player\n  components:\n    - type: Picky\n      Level: -1", 5, "Player: Picky.Level: setting it failed: must not be negative" },
        { "- name: Player\n  layer: Wals", 3, "Player: layer: unknown layer \"Wals\" (did you mean 'Walls'?)" },
        { "- name: Player\n  layer: 40", 3, "Player: layer: layer 40 is out of range (0..31)" },
        { "- name: Player\n  position: [0, 0]", 3, "Player: position: expected [x, y, z], got a list of 2" },
        { "- name: Player\n  rotation: [0, 0, 0, 1]", 3, "Player: rotation: expected Euler degrees [x, y, z]" },
        { "- name: Player\n  active: maybe", 3, "Player: active: expected true or false" },
        { "- name: Player\n  colour: red", 3, "unknown key 'colour' in an object" },
        { "- name: Player\n  children:\n    - name: Arm\n      keep: true", 5, "Player/Arm: keep: only a top-level object of a scene can be kept" },
        { "- name: A/B", 2, "name: \"A/B\": a name may not hold '/'" },
        { "- tag: Nameless", 2, "an object needs a 'name'" },
        { "- just text", 2, "each object is a mapping" },
    };

    /// <summary>
    /// The blank first line matters: it gives the string a leading line break, without which "-
    /// name: Marks" would be glued to the last line of the case. Marks also makes the case
    /// "m_target: Marks" meaningful, since a bare name is refused even though an object of that
    /// name exists.
    /// </summary>
    const string Tail = """

        - name: Marks
          components:
            - type: Switchboard
        """;

    [Theory]
    [MemberData(nameof(Cases))]
    public void ErrorsNameFileLineObjectAndField(string objectYaml, int line, string message)
    {
        // The children serve the reference cases: two Twins make Player/Twin ambiguous, and Plain
        // exists but has no Gadget. They go only to bodies that open with components, because the
        // case that already has children would otherwise get a duplicate key, and a body such as
        // "- just text" cannot take any. Coming after the case's own text, they leave its line
        // numbers unchanged.
        var player = objectYaml.StartsWith("- name: Player\n  components:")
            ? "\n  children:\n    - name: Twin\n    - name: Twin\n    - name: Plain" : "";
        var body = objectYaml + player + Tail;
        using var f = new ContentFixture().Scene("Level1", "objects:\n" + Indent(body));
        f.SingleError("Level1", line, message);
    }

    /// <summary>
    /// Shifts each line two spaces to the right to sit under "objects:"; no line is added or
    /// removed, so the expected line numbers hold.
    /// </summary>
    static string Indent(string s) => string.Join("\n", s.Split('\n').Select(l => "  " + l));

    [Theory]
    [InlineData("objects:\n  - name: [unclosed\n", 3, "YAML syntax error")]
    [InlineData("objects:\n  - name: A\n   bad: indent\n", 3, "YAML syntax error")]
    [InlineData("objects:\n  - name: A\n    tag: x\n    tag: y\n", 4, "YAML syntax error: Duplicate key")]
    [InlineData("", 1, "the file is empty")]
    [InlineData("objects: []\n---\nobjects: []\n", 3, "more than one YAML document")]
    [InlineData("- name: A\n", 1, "a scene file is a mapping with an 'objects:' list")]
    [InlineData("object: []\n", 1, "unknown key 'object' in scene file (did you mean 'objects'?)")]
    [InlineData("objects: 5\n", 1, "'objects' is a list of objects")]
    public void BrokenFilesAreReportedWithALine(string text, int line, string message)
    {
        using var f = new ContentFixture().Scene("S", text);
        var errors = f.Errors("S");
        // One matching error is enough here, unlike in the table above, so a broken file may bring
        // further errors without failing the case.
        Assert.Contains(errors, e => e.StartsWith($"scenes/S.scene.yaml:{line}:") && e.Contains(message));
    }

    [Fact]
    public void EveryErrorOfAFileIsListed()
    {
        using var f = new ContentFixture().Scene("S", """
            objects:
              - name: A
                layer: nowhere
                components:
                  - type: Ghost
                  - type: Gadget
                    m_speed: fast
                    m_target: {ref: B}
            """);
        var errors = f.Errors("S");
        // Errors begin with path:line:, so the piece between the first two colons is the line
        // number. Comparing the full sequence requires four errors, in file order, with no
        // repeats.
        Assert.Equal(new[] { 3, 5, 7, 8 }, errors.Select(e => int.Parse(e.Split(':')[1])));
    }

    [Fact]
    public void ASceneWithAnErrorIsNotLoadedAndTheOldSceneGoesOn()
    {
        using var f = new ContentFixture()
            .Scene("Good", "objects:\n  - name: Room\n    components:\n      - type: Gadget\n")
            .Scene("Bad", "objects:\n  - name: Hall\n    components:\n      - type: Gadget\n        m_count: lots\n");
        var good = f.Load("Good");
        // Held from before the failed load, so that the later check looks at the very same
        // component and would notice if the old scene had been torn down and rebuilt.
        var created = good.Find("Room").GetComponent<Gadget>();
        Assert.True(created.IsCreated);

        // The synchronous load signals failure by returning null; the reason goes to the engine's
        // log, which is searched below for file, line, object and field.
        Assert.Null(f.Engine.Scenes.LoadNow("Bad"));
        Assert.Same(good, f.Engine.Scenes.Active);
        Assert.True(created.IsCreated);
        Assert.Contains(f.Engine.Log.Lines, l => l.Level == Log.Level.Error && l.Text.Contains("scenes/Bad.scene.yaml:5:") && l.Text.Contains("Hall: Gadget.m_count"));

        // the asynchronous path reports the same and switches nothing
        var load = f.Engine.Scenes.LoadAsync("Bad");
        // An asynchronous load moves on as frames are run, so the test has to drive them itself.
        // The limit of 20 frames turns a load that never finishes into a failed assertion on the
        // next line instead of an endless loop.
        for (int i = 0; i < 20 && !load.IsDone; i++) f.Engine.Frame(1f / 60f);
        Assert.True(load.IsDone);
        // A failed load still counts as done, so code waiting on IsDone must look at Error as well
        // before taking the new scene as active.
        Assert.Contains("Gadget.m_count", load.Error);
        Assert.Same(good, f.Engine.Scenes.Active);
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("sub/Level")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void SceneNamesCannotLeaveTheScenesFolder(string name)
    {
        using var f = new ContentFixture();
        // These files exist so that a refusal cannot be put down to a missing file: from the
        // scenes folder, "../secrets" would lead to the first, "sub/Level" to the second and
        // ".hidden" to the third. Has and LoadNow are both checked, as a caller may load a name
        // without asking first.
        f.Write("secrets.scene.yaml", "objects: []\n");
        f.Write("scenes/sub/Level.scene.yaml", "objects: []\n");
        f.Write("scenes/.hidden.scene.yaml", "objects: []\n");
        Assert.False(f.Source.Has(name));
        Assert.Null(f.Engine.Scenes.LoadNow(name));
    }
}
