namespace QuietHalls.Platform;

/// <summary>
/// A fixed view of a level that the frame-time benchmarks draw: the level's own camera placed at this
/// object's position and rotation, or, with <see cref="camera"/> set, that camera (a security camera)
/// switched on. It does nothing in play; each level names the views that cost it most.
/// </summary>
public class BenchmarkView : Component
{
    /// <summary>What the view shows, for the benchmark's report ("the longest corridor").</summary>
    public string label = "";
    /// <summary>Look through this camera instead of placing the level's camera here.</summary>
    public Camera camera;

    /// <summary>The label, or the object's name when the label is empty.</summary>
    public string Title => string.IsNullOrWhiteSpace(label) ? SceneObject.Name : label;
}
