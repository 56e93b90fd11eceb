using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// Places the run's picture papers and eye pills on random distinct spawn places. The place lists are
/// gathered at creation, before the level controller's start asks for the spawn; templates and places
/// are used up as they are drawn and never refilled during a run.
/// </summary>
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

    /// <summary>A place marked for both pictures and pills is a picture place only; one marked for neither is never used.</summary>
    public override void onCreate()
    {
        foreach (var place in Scene.FindComponents<ItemSpawnPlace>())
        {
            if (place.m_paperSpawnPoint) m_picturesSpawnPoints.Add(place);
            else if (place.m_eyePillsSpawnPoint) m_eyePillsSpawnPoints.Add(place);
        }
    }

    /// <summary>
    /// Places maxPictCount pictures, each from a template not used before, on a place not used before.
    /// Asked for more than there are templates or places, it places as many as it can and says how many
    /// are missing: such a level cannot reach its needed count unless papers lie in the scene by hand.
    /// </summary>
    public void SpawnPictures(int maxPictCount)
    {
        for (int i = 0; i < maxPictCount; i++)
        {
            if (m_picturesSpawnPoints.Count == 0 || m_picturesTemplates.Count == 0)
            {
                Engine.Log.Error($"ItemsSpawner on '{SceneObject.Path}': asked for {maxPictCount} pictures but only {i} could be placed " +
                                 $"({m_picturesTemplates.Count} templates and {m_picturesSpawnPoints.Count} picture places left)");
                return;
            }
            r_point = Engine.Random.Range(0, m_picturesSpawnPoints.Count);
            r_pictPref = Engine.Random.Range(0, m_picturesTemplates.Count);
            PlaceAt(m_picturesTemplates[r_pictPref], m_picturesSpawnPoints[r_point], "picture template " + r_pictPref);
            m_picturesTemplates.RemoveAt(r_pictPref);
            m_picturesSpawnPoints.RemoveAt(r_point);
        }
    }

    /// <summary>Places up to m_maxPillsCount pills on distinct pill places; with fewer places every place gets one.</summary>
    public void SpawnPills()
    {
        for (int i = 0; i < m_maxPillsCount; i++)
        {
            if (m_eyePillsSpawnPoints.Count == 0) continue;
            r_point = Engine.Random.Range(0, m_eyePillsSpawnPoints.Count);
            PlaceAt(m_eyePillsTemplate, m_eyePillsSpawnPoints[r_point], "m_eyePillsTemplate");
            m_eyePillsSpawnPoints.RemoveAt(r_point);
        }
    }

    /// <summary>A copy of the template at the place's pose, as a child of the place so it moves with it.</summary>
    void PlaceAt(ObjectTemplate template, ItemSpawnPlace place, string what)
    {
        if (template == null)
        {
            // the place is still used up: a broken entry must not pile two items on one spot later
            Engine.Log.Error($"ItemsSpawner on '{SceneObject.Path}': {what} is empty; nothing placed at '{place.SceneObject.Path}'");
            return;
        }
        var at = place.SceneObject;
        template.Instantiate(Scene, at.Position, at.Rotation, at);
    }
}
