using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A security camera; camera sounds play at its position.</summary>
public class Videcam : Component
{
    /// <summary>The object holding the camera of this view; inactive except while viewed.</summary>
    public SceneObject m_camera;
    /// <summary>Room name shown in the camera view.</summary>
    public string m_cameraRoonName = "";
}
