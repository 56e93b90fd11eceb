/*
 * Checks the order and the filtering of component searches on one small tree. Each object made for
 * it carries a Mark, so a search result can be read as a list of object names. After the first
 * searches the test destroys one component and switches a branch back on, to see that later
 * searches follow the tree as it then stands.
 */
namespace QuietHalls.Platform.Tests;

public class SearchTests
{
    sealed class Mark : Component { }

    [Fact]
    public void Searches_go_depth_first_in_scene_order_and_leave_out_switched_off_branches_unless_asked()
    {
        using var w = new TestWorld();
        // A(on) > [A1(on), A2(off) > A2a(on)], B(off) > B1(on), C(on) > C1(on)
        SceneObject Make(string name, SceneObject parent = null)
        {
            var o = w.Scene.CreateObject(name, parent);
            o.AddComponent<Mark>();
            return o;
        }
        var a = Make("A"); Make("A1", a); var a2 = Make("A2", a); Make("A2a", a2);
        var b = Make("B"); Make("B1", b);
        var c = Make("C"); Make("C1", c);
        // A2a and B1 stay switched on themselves, so only an ancestor can be what hides them
        // below.
        a2.SetActive(false); b.SetActive(false);
        w.Start();

        static string Names(IEnumerable<Mark> marks) => string.Join(",", marks.Select(m => m.SceneObject.Name));
        Assert.Equal("A,A1,C,C1", Names(w.Scene.FindComponents<Mark>()));
        Assert.Equal("A,A1,A2,A2a,B,B1,C,C1", Names(w.Scene.FindComponents<Mark>(includeInactive: true)));
        // A1 has no children, so this shows that the search begins with the object itself.
        Assert.Equal("A1", a.Children[0].GetComponentInChildren<Mark>().SceneObject.Name);
        // under a switched-off object nothing is found unless asked, even on objects switched on themselves
        Assert.Null(a2.GetComponentInChildren<Mark>());
        Assert.Equal("A2", a2.GetComponentInChildren<Mark>(includeInactive: true).SceneObject.Name);
        Assert.Empty(b.GetComponentsInChildren<Mark>());
        Assert.Equal("B,B1", Names(b.GetComponentsInChildren<Mark>(includeInactive: true)));
        Assert.Equal("A2a", a2.Children[0].GetComponentsInChildren<Mark>(includeInactive: true).Single().SceneObject.Name);

        // the first in scene order; a removed component is not found
        w.Scene.Destroy(a.GetComponent<Mark>());
        // A step runs between the removal and the next search, so the check does not rely on the
        // component going at once.
        w.Step();
        Assert.Equal("A1", w.Scene.FindComponent<Mark>().SceneObject.Name);
        b.SetActive(true);
        // A has lost its Mark but is still on, so A1 below it is still reached.
        Assert.Equal("A1,B,B1,C,C1", Names(w.Scene.FindComponents<Mark>()));
    }
}
