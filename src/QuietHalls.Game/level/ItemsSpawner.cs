using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>Places the run's picture papers and eye pills on random distinct spawn places.</summary>
public class ItemsSpawner : Component
{
    /// <summary>How many eye pills to place at most.</summary>
    public int m_maxPillsCount;
    /// <summary>Picture paper templates; each is used at most once per run.</summary>
    public List<ObjectTemplate> m_picturesTemplates = new();
    public ObjectTemplate m_eyePillsTemplate;
    public List<ItemSpawnPlace> m_picturesSpawnPoints = new();
    public List<ItemSpawnPlace> m_eyePillsSpawnPoints = new();
    internal int r_point;
    internal int r_pictPref;

    public void SpawnPictures(int maxPictCount) { }
    public void SpawnPills() { }
}
