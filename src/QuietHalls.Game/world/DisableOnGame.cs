using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Keeps its object (and its colliders) in play but not drawn: a volume's or a marker's editing shape.</summary>
public class DisableOnGame : Component
{
    MeshRenderer m_render;

    public override void onCreate()
    {
        m_render = GetComponent<MeshRenderer>();
        if (m_render != null) m_render.enabled = false;
    }
}
