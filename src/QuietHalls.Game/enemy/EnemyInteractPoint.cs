using System.Collections;
using QuietHalls.Platform;

namespace QuietHalls.Game;

/// <summary>
/// A spot where an enemy takes an exact pose and performs a scripted action: an animation by number,
/// a prop in its hand from the middle step on, and start, middle and end hooks for the scene to bind.
/// </summary>
public class EnemyInteractPoint : Component
{
    /// <summary>The enemy performing the action; written by that enemy when the action starts.</summary>
    public Enemy m_enemyAI;
    /// <summary>Index into the acting enemy's hand props shown from the middle step to the end; -1 = none.</summary>
    public int m_enemyHandItemId = -1;
    /// <summary>Value of the enemy's "ActionId" animation parameter during the action (0 = no action).</summary>
    public int m_enemyAnimatorActionId;
    /// <summary>The pose the enemy takes to act.</summary>
    public SceneObject m_enemyStartActionPoint;
    /// <summary>When false, the point can be claimed and used again after its action ends or breaks.</summary>
    public bool m_usingOnceTime;
    public bool m_used;
    public bool m_alreadyUsed;
    /// <summary>True: only a searching enemy may claim it (near the searched spot); false: only one that is not searching.</summary>
    public bool m_useIfSearch;
    /// <summary>Seconds from the action's start to its end step.</summary>
    public float m_waitTimeToEndEvent;
    /// <summary>Seconds from the action's start to its middle step.</summary>
    public float m_waitTimeToMidleEvent;
    public EventHook EnemyStartEvent = new();
    public EventHook EnemyMidleEvent = new();
    public EventHook EnemyEndEvent = new();

    public override void onCreate()
    {
        if (m_enemyStartActionPoint == null)
            Engine.Log.Error($"Interact point '{SceneObject.Path}': m_enemyStartActionPoint is not set; no enemy will use it");
    }

    /// <summary>The acting enemy stands in the start pose: it stops, animates and the waits begin.</summary>
    public void EnemyStartAction()
    {
        var e = m_enemyAI;
        if (e == null) return;
        if (e.agent != null) e.agent.enabled = false;
        e.animator?.SetInteger("ActionId", m_enemyAnimatorActionId);
        m_used = true;
        EnemyStartEvent?.Invoke(Engine?.Log);
        if (m_enemyStartActionPoint != null)
            e.SceneObject.SetPositionAndRotation(m_enemyStartActionPoint.Position, m_enemyStartActionPoint.Rotation);
        StartSequence(WaitForMidleEvent());
        StartSequence(WaitForEndEvent());
    }

    public void EnemyMidleAction()
    {
        HandProp()?.SetActive(true);
        EnemyMidleEvent?.Invoke(Engine?.Log);
    }

    public void EnemyEndAction()
    {
        ReleaseEnemy();
        EnemyEndEvent?.Invoke(Engine?.Log);
        if (!m_usingOnceTime) Reopen();
    }

    /// <summary>Ends a running action at once (a sighting or a call): no end hook fires.</summary>
    public void BreakAction()
    {
        StopAllSequences();
        ReleaseEnemy();
        if (!m_usingOnceTime) Reopen();
    }

    /// <summary>The enemy that claimed the point last.</summary>
    Enemy claimer;

    /// <summary>
    /// Whether an enemy may claim the point now. Not while it is in use, nor once a once-only action has
    /// run. A claim counts only while its enemy still holds the point: an enemy that saw the player or was
    /// called on its way here let it go, and another walk past may claim it again.
    /// </summary>
    public bool IsFree => !m_used && (!m_alreadyUsed || claimer == null || claimer.m_interactPoint != this);

    internal void Claim(Enemy enemy)
    {
        m_alreadyUsed = true;
        claimer = enemy;
    }

    /// <summary>A point that may be used again is free for the next claim once its action ends or breaks.</summary>
    void Reopen()
    {
        m_used = false;
        m_alreadyUsed = false;
    }

    /// <summary>Puts the prop away and hands the acting enemy back to its patrol.</summary>
    void ReleaseEnemy()
    {
        HandProp()?.SetActive(false);
        var e = m_enemyAI;
        if (e == null) return;
        e.m_interactPoint = null;
        if (e.agent != null) e.agent.enabled = true;
        e.animator?.SetInteger("ActionId", 0);
        e.m_enemyUsingPoint = false;
        e.ResetPatrol();
    }

    IEnumerator WaitForMidleEvent()
    {
        yield return Wait.Seconds(m_waitTimeToMidleEvent);
        EnemyMidleAction();
    }

    IEnumerator WaitForEndEvent()
    {
        yield return Wait.Seconds(m_waitTimeToEndEvent);
        EnemyEndAction();
    }

    /// <summary>The acting enemy's prop for this action; a bad index is the scene's error and shows nothing.</summary>
    SceneObject HandProp()
    {
        if (m_enemyHandItemId == -1 || m_enemyAI == null) return null;
        var props = m_enemyAI.m_enemyHandsObjects;
        if (m_enemyHandItemId < 0 || m_enemyHandItemId >= props.Count)
        {
            Engine?.Log.Error($"Interact point '{SceneObject.Path}': hand item {m_enemyHandItemId} is not among the {props.Count} props of '{m_enemyAI.SceneObject.Path}'");
            return null;
        }
        return props[m_enemyHandItemId];
    }
}
