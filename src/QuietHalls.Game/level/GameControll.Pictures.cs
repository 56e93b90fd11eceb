using QuietHalls.Platform;

namespace QuietHalls.Game;

// Picture counter, the icon of the last picture read, the effect in force and the eye-pill count.
public partial class GameControll
{
    /// <summary>Counts one more picture: called when a read paper reaches its screen point, after m_nextPicture is set.</summary>
    public void AddPaperPicture()
    {
        m_currenPicturestCount += 1;
        m_paperPicturesAnimationUI?.Play(m_addPaperPictureAnimation);
        ShowPicturesCount();
    }

    /// <summary>The picture display shows the icon of the picture just read (bound to the counter clip).</summary>
    public void ChangePaperPictureIcon()
    {
        if (m_currentPicture != null) m_currentPicture.sprite = m_nextPicture;
    }

    /// <summary>
    /// Ends the effect in force, then applies the new one. Random draws resolve here, so afterwards
    /// m_currentEffect names what actually happened and is never Random or RandomBad.
    /// </summary>
    public void SetEffect(PicturePaper.effectType effectType)
    {
        if (m_currentEffect != PicturePaper.effectType.Null) DisableCurrentEffect(m_currentEffect);
        m_currentEffect = effectType;
        switch (effectType)
        {
            case PicturePaper.effectType.Random:
                m_currentEffect = Engine.Random.Range(0, 4) switch
                {
                    0 => PicturePaper.effectType.AddEyePills,
                    1 => PicturePaper.effectType.EnemyAlwaysSeePlayer,
                    2 => PicturePaper.effectType.EnemyCall,
                    _ => PicturePaper.effectType.UnlimitedStamina,
                };
                break;
            case PicturePaper.effectType.RandomBad:
                m_currentEffect = Engine.Random.Range(0, 2) == 0
                    ? PicturePaper.effectType.EnemyAlwaysSeePlayer
                    : PicturePaper.effectType.EnemyCall;
                break;
        }
        ApplyEffect(m_currentEffect);
    }

    /// <summary>One plain effect; Null and values outside the enumeration do nothing.</summary>
    void ApplyEffect(PicturePaper.effectType effect)
    {
        switch (effect)
        {
            case PicturePaper.effectType.EnemyCall:
                // every enemy of the run comes, however far: they all search where the player stands now
                if (player == null) break;
                var at = player.SceneObject.Position;
                foreach (var e in enemy) e?.CallEnemy(at);
                break;
            case PicturePaper.effectType.EnemyAlwaysSeePlayer:
                foreach (var e in enemy) if (e != null) e.alwaysSeePlayer = true;
                break;
            case PicturePaper.effectType.UnlimitedStamina:
                if (player != null) player.m_unlimitedStamina = true;
                break;
            case PicturePaper.effectType.AddEyePills:
                AddEyePills(1);
                break;
        }
    }

    /// <summary>Undoes the lasting effects only: calls already made and pills already given stay.</summary>
    public void DisableCurrentEffect(PicturePaper.effectType effectType)
    {
        switch (effectType)
        {
            case PicturePaper.effectType.UnlimitedStamina:
                if (player != null) player.m_unlimitedStamina = false;
                break;
            case PicturePaper.effectType.EnemyAlwaysSeePlayer:
                foreach (var e in enemy)
                {
                    if (e == null) continue;
                    e.alwaysSeePlayer = false;
                    e.ResetPatrol();
                }
                break;
        }
    }

    /// <summary>Adds pills; the label catches up in the next frame's stats step.</summary>
    public void AddEyePills(int cnt)
    {
        m_eyesCount += cnt;
        m_eyesPillsAnimationUI?.Play(m_addEyesPillsAnimation);
    }
}
