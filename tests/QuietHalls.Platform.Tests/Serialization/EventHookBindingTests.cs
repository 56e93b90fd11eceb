/*
 * Exercises the calls a scene file can list under a component's event field, here m_onUse: an
 * operation on a target object or on one of its components, with or without an argument. One test
 * loads a scene, invokes the hook and compares what the target recorded with the calls as written.
 * The other puts one broken call into an otherwise sound scene and expects the error when the
 * scene is loaded, with no hook invoked. Each test builds its own content fixture, so their order
 * does not matter.
 */
namespace QuietHalls.Platform.Tests.Serialization;

public class EventHookBindingTests
{
    [Fact]
    public void CallsBindToTheOverloadTheArgumentFits()
    {
        // The argument's YAML form picks the overload: 5 and 0.25 both suit SetVolume, an unquoted
        // 12 still reaches Say as text, and Either tells 7 from "7" by the quotes alone. A call
        // with no component goes to the object itself, as SetActive does on Panel.
        using var f = new ContentFixture().Scene("S", """
            objects:
              - name: Board
                components:
                  - type: Switchboard
              - name: Panel
              - name: Button
                components:
                  - type: Gadget
                    m_onUse:
                      - {target: Board, component: Switchboard, call: Ping}
                      - {target: Board, component: Switchboard, call: SetLevel, arg: 5}
                      - {target: Board, component: Switchboard, call: SetVolume, arg: 5}
                      - {target: Board, component: Switchboard, call: SetVolume, arg: 0.25}
                      - {target: Board, component: Switchboard, call: Say, arg: hello}
                      - {target: Board, component: Switchboard, call: Say, arg: 12}
                      - {target: Board, component: Switchboard, call: Toggle, arg: true}
                      - {target: Board, component: Switchboard, call: Either, arg: 7}
                      - {target: Board, component: Switchboard, call: Either, arg: "7"}
                      - {target: Panel, call: SetActive, arg: false}
            """);
        var scene = f.Load("S");
        scene.Find("Button").GetComponent<Gadget>().m_onUse.Invoke();
        // Comparing the whole list checks order and count as well as arguments. Nine of the ten
        // calls land here; the tenth shows only in Panel's active flag.
        Assert.Equal(
            new[] { "Ping", "SetLevel:5", "SetVolume:5", "SetVolume:0.25", "Say:hello", "Say:12", "Toggle:True", "Either-int:7", "Either-string:7" },
            scene.Find("Board").GetComponent<Switchboard>().calls);
        Assert.False(scene.Find("Panel").ActiveSelf);
    }

    [Theory]
    [InlineData("{target: Board, component: Switchboard, call: Pong}", "Switchboard has no public operation 'Pong' (did you mean 'Ping'?)")]
    [InlineData("{target: Board, component: Switchboard, call: SetLevel}", "SetLevel takes an argument")]
    [InlineData("{target: Board, component: Switchboard, call: Ping, arg: 3}", "no overload of Switchboard.Ping takes \"3\"")]
    [InlineData("{target: Board, component: Switchboard, call: SetLevel, arg: loud}", "no overload of Switchboard.SetLevel takes \"loud\"")]
    [InlineData("{target: Board, component: Switchboard, call: SetLevel, arg: 99999999999}", "no overload of Switchboard.SetLevel")]
    [InlineData("{target: Board, component: Switchboard, call: TwoArgs, arg: 1}", "no overload of Switchboard.TwoArgs")]
    [InlineData("{target: Board, component: Gadget, call: Ping}", "call target 'Board' has no Gadget")]
    [InlineData("{target: Board, component: Switchbord, call: Ping}", "unknown component type 'Switchbord' (did you mean 'Switchboard'?)")]
    [InlineData("{target: Nowhere, component: Switchboard, call: Ping}", "call target 'Nowhere' points at nothing")]
    [InlineData("{target: Board, call: Destroy}", "'Destroy' is not an operation of an object")]
    [InlineData("{target: Board, call: SetActive}", "SetActive needs 'arg: true' or 'arg: false'")]
    [InlineData("{target: Board, component: Switchboard, call: Ping, when: now}", "unknown key 'when' in a call")]
    [InlineData("{component: Switchboard, call: Ping}", "a call needs 'target: Path/To/Object'")]
    public void BadCallsAreReportedAtTheirLine(string call, string message)
    {
        using var f = new ContentFixture().Scene("S", $"""
            objects:
              - name: Board
                components:
                  - type: Switchboard
              - name: Button
                components:
                  - type: Gadget
                    m_onUse:
                      - {call}
            """);
        var error = f.SingleError("S", 9, message);
        // The index counts from zero, so the first call in the list is m_onUse[0].
        Assert.Contains("Button: Gadget.m_onUse[0]: ", error);
    }
}
