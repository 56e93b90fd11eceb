/*
 * Checks how layer names travel from the project settings into an engine and from there into scene
 * files. The fixture's default project supplies names such as Walls and Props; scenes then use
 * them in mask fields and in an object's layer key, and the tests read back either the loaded
 * numbers or the reported error. Broken settings are instead fed straight to ProjectSettings.Read
 * with a fresh LayerNames. The names belong to one engine, so each test works on its own.
 */
namespace QuietHalls.Platform.Tests.Serialization;

/// <summary>Layers and layer masks by name: the project's names, masks in scene files, and the UI layer a screen's tree shares.</summary>
public class LayerNameTests
{
    [Fact]
    public void Masks_are_written_by_the_names_of_the_engine_and_project_layers()
    {
        using var c = new ContentFixture();
        // The three objects cover the three accepted forms: a list of names, the bare word
        // Everything, and an empty list, which selects no layer and so gives zero bits.
        c.Scene("S", """
            objects:
              - name: A
                components: [{type: Gadget, m_mask: [Default, Walls, Props]}]
              - name: B
                components: [{type: Gadget, m_mask: Everything}]
              - name: C
                components: [{type: Gadget, m_mask: []}]
            """);
        var s = c.Load("S");
        Assert.Equal(Layers.Mask(Layers.Default, TestLayers.Walls, TestLayers.Props), s.Find("A").GetComponent<Gadget>().m_mask.Bits);
        Assert.Equal(Layers.Everything, s.Find("B").GetComponent<Gadget>().m_mask.Bits);
        Assert.Equal(0, s.Find("C").GetComponent<Gadget>().m_mask.Bits);
    }

    [Theory]
    [InlineData("m_mask: 41217", "a layer mask is a list of layer names ([Default, Walls]) or Everything, got \"41217\"")]
    [InlineData("m_mask: [Default, Wals]", "unknown layer \"Wals\" (did you mean 'Walls'?)")]
    [InlineData("m_mask: [Default, 8]", "unknown layer \"8\"")]
    [InlineData("m_mask: Walls", "a layer mask is a list of layer names")]
    public void A_mask_that_is_not_a_list_of_known_names_is_refused_at_its_line(string field, string message)
    {
        using var c = new ContentFixture();
        c.Scene("S", $"""
            objects:
              - name: A
                components:
                  - type: Gadget
                    {field}
            """);
        var error = c.SingleError("S", 5, message);
        Assert.Contains("A: Gadget.m_mask: ", error);
    }

    [Fact]
    public void Without_project_settings_only_the_engine_layers_have_names()
    {
        // Passing null leaves the project settings out, so Walls, which other tests here use
        // freely, becomes an unknown name.
        using var c = new ContentFixture(project: null);
        c.Scene("S", "objects:\n  - name: A\n    layer: Walls\n");
        c.SingleError("S", 3, "unknown layer \"Walls\"");
        Assert.Equal(Layers.UI, c.Engine.LayerNames.ByName("UI"));
        // -1 means that no overlay layer is set; 0 could not serve, being within the valid layer
        // range 0..31.
        Assert.Equal(-1, c.Engine.LayerNames.Overlay);
    }

    [Fact]
    public void An_object_under_a_UI_object_is_on_the_UI_layer_unless_it_names_its_own()
    {
        using var c = new ContentFixture();
        // The two templates differ in whether they name a layer. Knob names none and so takes UI
        // from Screen, while Tagged names Props and keeps it.
        c.Template("Knob", "components: [{type: Gadget}]\n");
        c.Template("Tagged", "layer: Props\n");
        c.Scene("S", """
            objects:
              - name: Screen
                layer: UI
                children:
                  - name: Panel
                    children:
                      - name: Label
                  - name: Marker
                    layer: Walls
                  - {template: Knob, name: Knob}
                  - {template: Tagged, name: Tagged}
              - name: World
                children:
                  - name: Lamp
            """);
        var s = c.Load("S");
        Assert.Equal(Layers.UI, s.Find("Screen/Panel").Layer);
        // Label sits two levels below Screen, so the UI layer has to pass through Panel, which
        // names no layer itself.
        Assert.Equal(Layers.UI, s.Find("Screen/Panel/Label").Layer);
        Assert.Equal(TestLayers.Walls, s.Find("Screen/Marker").Layer);
        Assert.Equal(Layers.UI, s.Find("Screen/Knob").Layer);
        Assert.Equal(TestLayers.Props, s.Find("Screen/Tagged").Layer);   // its template put it there
        Assert.Equal(Layers.Default, s.Find("World/Lamp").Layer);
    }

    [Theory]
    [InlineData("layers: {Walls: 40}", 1, "layer 'Walls': layer 40 is out of range (0..31)")]
    [InlineData("layers: {Sky: 5}", 1, "layer 'Sky': layer 5 is the engine's 'UI'")]
    [InlineData("layers: {Walls: eight}", 1, "layer 'Walls' needs a number 0..31")]
    [InlineData("layers: {Walls: 8, walls: 9}", 1, "the name 'walls' is already layer 8")]
    [InlineData("layers: {Walls: 8}\noverlayLayer: Picture", 2, "overlayLayer 'Picture' is not a layer")]
    [InlineData("layers: {Walls: 8}\nnavigationLayers: [Default, Wall]", 2, "navigationLayers: 'Wall' is not a layer")]
    [InlineData("layer: {Walls: 8}", 1, "unknown key 'layer' in the project settings")]
    public void Broken_project_settings_are_named_with_file_and_line(string project, int line, string message)
    {
        var names = new LayerNames();
        // Read returns its errors as a collection, and Single makes the case fail if one mistake
        // is reported twice or drags another along. The clash between Walls and walls shows that
        // names differing only in case count as the same.
        var error = Assert.Single(ProjectSettings.Read(project, names, "project.yaml"));
        Assert.StartsWith($"project.yaml:{line}:", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Project_settings_name_the_layers_the_overlay_and_the_walkable_grid_solids_of_one_engine_only()
    {
        using var c = new ContentFixture();
        var n = c.Engine.LayerNames;
        // The lookup is in lower case on purpose: ByName must find Walls whatever the case.
        Assert.Equal((TestLayers.Walls, TestLayers.Picture), (n.ByName("walls"), n.Overlay));
        Assert.Equal(Layers.Mask(Layers.Default, TestLayers.Walls, TestLayers.Props), n.NavigationMask);
        // A second engine made while the first is still alive would find Walls too if the names
        // were held in shared static state; -1 is the answer for an unknown name.
        using var other = new Engine(new Log { Echo = false });
        Assert.Equal(-1, other.LayerNames.ByName("Walls"));
    }
}
