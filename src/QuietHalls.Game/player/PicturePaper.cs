using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>A picture paper lying in the level: shown, read and carried off by the interaction.</summary>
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
    public int pictureLayer = 12;
    public string m_idleAnimationName = "";
    public string m_showAnimationName = "";
    public string m_readAnimationName = "";
    public SoundClip m_pickupSound;
    public SoundClip[] m_readSound = Array.Empty<SoundClip>();
    public Sprite m_pictureIconUI;

    public void ShowPaper() { }
    public void ReadPaper() { }
}
