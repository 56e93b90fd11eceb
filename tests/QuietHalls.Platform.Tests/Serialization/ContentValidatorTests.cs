namespace QuietHalls.Platform.Tests.Serialization;

public class ContentValidatorTests
{
    static ContentFixture Mixed() => new ContentFixture()
        .Template("Lamp", "components:\n  - type: Gadget\n    m_on: true\n")
        .Template("Broken", "components:\n  - type: Gadget\n    m_on: perhaps\n")
        .Scene("Fine", "objects:\n  - template: Lamp\n")
        .Scene("UsesBroken", "objects:\n  - template: Broken\n  - template: Broken\n    name: Second\n")
        .Scene("Typo", "objects:\n  - name: A\n    components:\n      - type: Gadgett\n");

    static (int Code, string[] Lines) Validate(params string[] paths)
    {
        var output = new StringWriter();
        int code = ContentValidator.Run(paths, output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AFolderIsCheckedWholeAndEachErrorPrintedOnce()
    {
        using var f = Mixed();
        var (code, lines) = Validate(f.Root);
        Assert.Equal(1, code);
        Assert.Single(lines, l => l.StartsWith("templates/Broken.template.yaml:3:") && l.Contains("Broken: Gadget.m_on: expected true or false, got \"perhaps\""));
        Assert.Contains(lines, l => l.StartsWith("scenes/UsesBroken.scene.yaml:2:") && l.Contains("template 'Broken' has errors"));
        Assert.Contains(lines, l => l.StartsWith("scenes/UsesBroken.scene.yaml:3:"));
        Assert.Contains(lines, l => l.StartsWith("scenes/Typo.scene.yaml:4:") && l.Contains("A: unknown component type 'Gadgett' (did you mean 'Gadget'?)"));
        Assert.DoesNotContain(lines, l => l.Contains("Fine.scene.yaml") || l.Contains("Lamp.template.yaml"));
        Assert.Equal("Checked 3 scenes and 2 templates: 4 errors.", lines[^1]);
    }

    [Fact]
    public void SoundFilesPassOneByOne()
    {
        using var f = Mixed();
        var (code, lines) = Validate(f.Source.ScenePath("Fine"), f.Source.TemplatePath("Lamp"));
        Assert.Equal(0, code);
        Assert.Equal(new[] { "Checked 1 scene and 1 template: no errors." }, lines);
    }

    [Theory]
    [InlineData("missing-folder", "missing-folder: no such file or folder")]
    [InlineData("notes.txt", "notes.txt: not a content file")]
    public void PathsThatAreNotContentAreErrors(string relative, string message)
    {
        using var f = Mixed();
        f.Write("notes.txt", "hello");
        var (code, lines) = Validate(Path.Combine(f.Root, relative));
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.Contains(message));
    }
}
