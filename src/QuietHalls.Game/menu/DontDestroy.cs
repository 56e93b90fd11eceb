using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Carries its object (with its whole top-level tree) into every later scene. Loading the scene that
/// holds it a second time must not pile up copies: when a carried object of the same name is already
/// there, the newcomer removes itself at creation, before its other components come to life, and the
/// first one stays.
/// </summary>
[ExecutionOrder(-1000)]
public class DontDestroy : Component
{
    public override void onCreate()
    {
        var root = Root;
        foreach (var other in Scene.Roots)
        {
            if (other == root || other.IsDestroyed || other.Name != root.Name || !Engine.Scenes.IsKept(other)) continue;
            Engine.Log.Debug($"'{root.Path}' is already carried over from an earlier scene; this copy is removed");
            root.Destroy();
            return;
        }
    }

    public override void onBegin()
    {
        if (SceneObject.IsDestroyed) return;
        Engine.Scenes.KeepAcrossLoads(SceneObject);
    }

    SceneObject Root
    {
        get
        {
            var o = SceneObject;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }
}
