/*
 * Checks how AnimationClip.Parse and AnimatorGraph.Parse read YAML text: bad input must throw
 * RecipeYaml.Error with a usable message, and a good clip must come back with its tracks, events
 * and length. The text is handed in directly, and the path argument shows up as the label that
 * opens the error message. Both refusal tests take the same steps for each row: parse, compare the
 * start of the message, then look for the reason in it.
 */
namespace QuietHalls.Platform.Tests.Animation;

public class ContentFileTests
{
    [Theory]
    [InlineData("wrap: sideways", ":1", "wrap must be once, loop or clamp")]
    [InlineData("tracks:\n  - path: A\n    property: wobble\n    keys: [[0, 1]]", ":2", "track property")]
    [InlineData("tracks:\n  - property: position\n    keys: [[0, 1, 2]]", ":3", "[time, 3 values]")]
    [InlineData("tracks:\n  - property: scale\n    keys: [[1, 1,1,1], [0.5, 1,1,1]]", ":3", "ascending")]
    [InlineData("events:\n  - {time: 0.5}", ":2", "needs 'call'")]
    [InlineData("events:\n  - {time: 0.5, call: X, int: 1, bool: true}", ":2", "at most one argument")]
    [InlineData("lenght: 2", ":1", "unknown key 'lenght'")]
    [InlineData("tracks: [oops", ":2", "")]     // an unclosed list: reported where the file ends
    public void Broken_clip_files_are_refused_with_file_and_line(string text, string line, string message)
    {
        var e = Assert.Throws<RecipeYaml.Error>(() => AnimationClip.Parse(text, "bad", "clips/bad.yaml"));
        Assert.StartsWith("clips/bad.yaml" + line, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("states: {A: {clip: x}}\ndefault: B", "default state 'B'")]
    [InlineData("states: {A: {blend: Speed, clips: [[0, x]]}}", "not a float parameter")]
    [InlineData("parameters: {S: float}\nstates: {A: {blend: S, clips: [[1, x], [0, y]]}}", "must rise")]
    [InlineData("states: {A: {clip: x}}\ntransitions: [{from: A, to: C}]", "to 'C'")]
    [InlineData("parameters: {N: int}\nstates: {A: {clip: x}}\ntransitions: [{from: any, to: A, when: [N]}]", "needs a comparison")]
    [InlineData("states: {A: {clip: x}}\ntransitions: [{from: any, to: A, when: [Ghost]}]", "not a parameter")]
    [InlineData("parameters: {P: number}\nstates: {A: {clip: x}}", "'float', 'int', 'bool' or 'trigger'")]
    public void Broken_graphs_are_refused_with_a_clear_reason(string text, string message)
    {
        var e = Assert.Throws<RecipeYaml.Error>(() => AnimatorGraph.Parse(text, "bad", "animators/bad.yaml"));
        // The graph rows pin down the path but not the line, so a change of reported line passes
        // here.
        Assert.StartsWith("animators/bad.yaml:", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_clip_file_reads_tracks_events_and_its_length()
    {
        var clip = AnimationClip.Parse("""
            wrap: loop
            tracks:
              - {path: Hinge, property: rotation, keys: [[0, 0,0,0], [0.8, 0,90,0]]}
              - {path: Lamp, property: active, keys: [[0, 1], [0.4, 0]]}
            events:
              - {time: 0.6, call: Knock, path: "..", string: twice}
            """, "door", "clips/door.yaml");
        // The last key is at 0.8 and the event at 0.6, so the later of the two, 0.8, is the
        // length.
        Assert.Equal(0.8f, clip.Length);                 // no length: the last key or event
        Assert.Equal(WrapMode.Loop, clip.Wrap);
        Assert.Equal(2, clip.Tracks.Count);
        var e = Assert.Single(clip.Events);
        // The key that holds the argument, string, gives its kind as well as its value. The cast
        // to object makes both tuples the same type.
        Assert.Equal(("Knock", "..", "string", (object)"twice"), (e.Operation, e.Path, e.ArgumentKind, e.Argument));
    }
}
