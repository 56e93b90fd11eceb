using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A candidate place for a picture or a pill; its pose is the spawn pose.</summary>
public class ItemSpawnPlace : Component
{
    public bool m_paperSpawnPoint;
    public bool m_eyePillsSpawnPoint;
}
