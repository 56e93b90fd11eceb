using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A picture paper lying in the level: shown, read and carried off by the interaction.
/// Shape: a ClipPlayer with the paper's clips on the paper's own object, a collider on the interaction
/// layers, the interaction tag, and a first child whose direct children are the visible parts.
/// </summary>
public class PicturePaper : Component
{
    /// <summary>What reading a paper does to the run (stored as a 32-bit integer).</summary>
    public enum effectType
    {
        Null = 0,
        EnemyCall = 1,
        EnemyAlwaysSeePlayer = 2,
        UnlimitedStamina = 3,
        AddEyePills = 4,
        Random = 5,
        RandomBad = 6,
    }

    public effectType m_pictureEffectType;
    public ClipPlayer m_paperAnimation;
    /// <summary>Drawing layer the paper's visible parts move to when shown.</summary>
    public int pictureLayer = GameLayer.Picture;
    /// <summary>The idle clip: the scene's clip player may start it; no code plays it.</summary>
    public string m_idleAnimationName = "";
    public string m_showAnimationName = "";
    public string m_readAnimationName = "";
    public SoundClip m_pickupSound;
    public SoundClip[] m_readSound = Array.Empty<SoundClip>();
    public Sprite m_pictureIconUI;

    public override void onCreate()
    {
        m_paperAnimation = GetComponent<ClipPlayer>();
    }

    /// <summary>
    /// Picked: the visible parts move to the picture layer (drawn on top by its own camera, so the
    /// paper never sinks into a wall on the way to the eyes) and the show clip plays.
    /// Only the first child's direct children change layer; the holder and deeper parts keep theirs.
    /// </summary>
    public void ShowPaper()
    {
        if (SceneObject.ChildCount > 0)
        {
            var holder = SceneObject.GetChild(0);
            if (pictureLayer is >= 0 and <= 31)
                foreach (var part in holder.Children) part.Layer = pictureLayer;
            else
                Engine.Log.Error($"PicturePaper on '{SceneObject.Path}': pictureLayer {pictureLayer} is not a layer (0..31); the paper keeps its layers");
        }
        m_paperAnimation?.Play(m_showAnimationName);
    }

    /// <summary>At the examine point: the read clip and one of the read sounds at the paper's position.</summary>
    public void ReadPaper()
    {
        m_paperAnimation?.Play(m_readAnimationName);
        if (m_readSound == null || m_readSound.Length == 0) return;   // a silent paper still reads
        var clip = m_readSound[Engine.Random.Range(0, m_readSound.Length)];
        if (clip != null) GameAudio.For(Engine).PlayClipAtPoint(Scene, clip, SceneObject.Position);
    }
}
