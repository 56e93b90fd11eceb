using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A volume that makes props (a swaying lamp, a rattling chain) play a reaction clip and a sound while an
/// enemy is inside it, and calms them when it has gone. Presence is a flag, not a count: when one of two
/// enemies leaves, the props may calm for a moment until the other's next stay report.
/// </summary>
public class EnemyReactionTrigger : Component
{
    public List<ClipPlayer> m_reactor = new();
    public string m_idleAnimationName = "";
    public string m_reactionAnimationName = "";
    public SoundClip m_reactionSound;
    public SoundEmitter m_AS;
    /// <summary>Seconds of cross-fade between the calm and the reaction clip.</summary>
    public float m_animationFade;
    public bool m_enemyHere;
    /// <summary>0 = calm, 1 = reacting.</summary>
    public int state;

    public override void onVolumeEnter(Collider other) { if (IsEnemy(other)) m_enemyHere = true; }
    public override void onVolumeStay(Collider other) { if (IsEnemy(other)) m_enemyHere = true; }
    public override void onVolumeExit(Collider other) { if (IsEnemy(other)) m_enemyHere = false; }

    static bool IsEnemy(Collider c) => Actors.TagOf(c) == Actors.EnemyTag;

    public override void onFrame()
    {
        if (!m_enemyHere && state == 1)
        {
            state = 0;
            FadeAll(m_idleAnimationName);
            m_AS?.Pause();
        }
        else if (m_enemyHere && state == 0)
        {
            state = 1;
            FadeAll(m_reactionAnimationName);
            if (m_AS != null)
            {
                m_AS.clip = m_reactionSound;
                m_AS.Play();
            }
        }
    }

    void FadeAll(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        foreach (var r in m_reactor) r?.CrossFade(clip, m_animationFade);
    }
}
