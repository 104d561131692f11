/*
 * Decides what one modifier of a danger causes when that danger is hit, defeated or activated, and
 * fires its timed action. The reactions read the modifier's own state, health and type, then loop
 * over the encounter's dangers to find which others are affected. Results go back as a magic bonus
 * plus consequences, or are appended to the parent action, so the changes to other dangers happen
 * when those actions run. Support is a pair of steps: activation attaches a receiver linked to the
 * supporter's two indexes, and defeat finds it by the same link and deactivates it.
 */
using Tazun.Action;
using Tazun.DataStore;
using Tazun.Logic;
using Vesk.Debugging;

namespace Tazun.Data;

// The modifier's reactions to its danger. They return (or append) further actions as consequences for
// the calling action and never register anything, except the master-only timer.
public sealed partial class EncounterDangerModifier
{
    const string CHANNEL = "EncounterDangerModifier";

    /// <summary>
    /// One instance serves all modifiers, so a consequence added to it would turn up in later
    /// replies that should be empty.
    /// </summary>
    static readonly DangerModifierResults s_Empty = new();

    bool _IsActive => m_State == EEncounterDangerModifierState.Active;

    /// <summary>Master only, each frame while active: fires the scheduled timed action once it is due.</summary>
    public void MASTER_OnUpdate(GameContext gameContext, double elapsedGameTime)
    {
        // A negative time means nothing is scheduled; 0 is a valid due time. With 12.0 scheduled,
        // a frame at 11.98 does nothing and one at 12.01 fires.
        if (m_NextActionTime >= 0 && elapsedGameTime >= m_NextActionTime)
        {
            // Cleared before registering, so the next frame does not register the same action
            // again; another firing needs a new schedule.
            m_NextActionTime = -1;
            gameContext.GameLogic?.RegisterAction(gameContext, new ActionDangerModifierActionExecute(m_DangerIndex, m_ModifierIndex), true);
        }
    }

    public DangerModifierResults ACTION_OnModifierExpired(GameContext gameContext)
    {
        // Once Disabled, the modifier fails the _IsActive test, so later damage or defeat of its
        // danger yields the empty result.
        m_State = EEncounterDangerModifierState.Disabled;
        return new DangerModifierResults();
    }

    /// <summary>While active: magic per point of damage dealt.</summary>
    public DangerModifierResults ACTION_OnDangerDamaged(GameContext gameContext, int damage)
    {
        if (!_IsActive || m_RewardMagicPerHP == 0f)
        {
            // The shared empty result: nothing is added to it, callers only read and sum.
            return s_Empty;
        }

        return new DangerModifierResults { MagicBonus = m_RewardMagicPerHP * damage };
    }

    /// <summary>
    /// Its danger was defeated: a beaten modifier rewards magic (shared out in a team-up), a beaten supporter
    /// withdraws its protection, and in BeatTheAlpha the alpha takes every other danger with it.
    /// </summary>
    public DangerModifierResults ACTION_OnDangerDefeated(GameContext gameContext, int damage, ActionDefeatDanger.EReason reason)
    {
        if (!_IsActive)
        {
            return s_Empty;
        }

        var results = new DangerModifierResults();
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        // A danger can fall while its modifier still has health; then there is no magic and
        // supported dangers keep their protection. The alpha rule further down does not depend on
        // this health.
        if (m_Health <= 0)
        {
            if (reason == ActionDefeatDanger.EReason.AttackDanger)
            {
                results.MagicBonus = m_RewardMagicPerHP * damage;
            }
            else if (reason == ActionDefeatDanger.EReason.TeamUp)
            {
                // Missing or empty Players counts as one, which keeps the division below off zero.
                // At 0.5 magic per point, 10 damage gives 5 to a lone player and 2.5 each to two.
                int players = Math.Max(1, gameContext.GameData.Players?.Length ?? 1);
                results.MagicBonus = m_RewardMagicPerHP * damage / players;
            }

            if (m_DangerModifierType == EDangerModifierType.Support)
            {
                IReadOnlyList<EncounterDanger> dangers = encounter.Dangers;
                for (int i = 0; i < dangers.Count; i++)
                {
                    EncounterDanger other = dangers[i];
                    if (other.Index == m_DangerIndex || !other.IsAlive || other.DangerState is not (EncounterDanger.EDangerState.Spawning or EncounterDanger.EDangerState.Active))
                    {
                        continue;
                    }

                    // Matching on both indexes leaves protection given by a different supporter in
                    // place.
                    EncounterDangerModifier? receiver = _FindSupportRecevierModifier(other, m_DangerIndex, m_ModifierIndex);
                    if (receiver is not null && receiver.State != EEncounterDangerModifierState.Disabled)
                    {
                        results.Consequences.Add(new ActionDangerModifierDeactivate(other.Index, receiver.ModifierIndex, ActionDefeatDanger.EReason.None));
                    }
                }
            }
        }

        if (encounter.EncounterGameMode == Encounter.EGameMode.BeatTheAlpha && m_DangerModifierType == EDangerModifierType.Alpha)
        {
            IReadOnlyList<EncounterDanger> dangers = encounter.Dangers;
            for (int i = 0; i < dangers.Count; i++)
            {
                // The loop has no index check, so only IsAlive keeps the beaten alpha out of its
                // own list. The position i can name the danger because a danger's index is its
                // position.
                if (dangers[i].IsAlive)
                {
                    results.Consequences.Add(new ActionDefeatDanger(i, ActionDefeatDanger.EReason.AlphaBeaten, null));
                }
            }
        }

        return results;
    }

    /// <summary>
    /// The danger or this modifier became active: a supporter protects every other danger on screen, an
    /// angry modifier starts its timer when its danger turns active.
    /// </summary>
    public void ACTION_OnDangerOrDangerModifierActivated(GameContext gameContext, EReason reason, BaseAction parent)
    {
        EncounterGame encounter = EncounterRules.GetEncounter(gameContext);
        if (m_DangerModifierType == EDangerModifierType.Support)
        {
            if (M.WouldLog(CHANNEL))
            {
                M.Log(CHANNEL, string.Format(System.Globalization.CultureInfo.InvariantCulture, "ACTION_OnDangerOrDangerModifierActivated {0} danger[{1},{2}]", m_DangerModifierType, m_DangerIndex, m_ModifierIndex));
            }

            IReadOnlyList<EncounterDanger> dangers = encounter.Dangers;
            for (int i = 0; i < dangers.Count; i++)
            {
                EncounterDanger other = dangers[i];
                // Activation of the danger and of the modifier both lead here, so a danger that
                // already holds this supporter's receiver is skipped rather than protected twice.
                // A Disabled receiver still in the list counts as a match too.
                if (other.Index == m_DangerIndex || !other.IsAlive
                    || other.DangerState is not (EncounterDanger.EDangerState.Spawning or EncounterDanger.EDangerState.Active)
                    || _FindSupportRecevierModifier(other, m_DangerIndex, m_ModifierIndex) is not null)
                {
                    continue;
                }

                parent.AppendConsequence(new ActionDangerModifierAttach(other.Index, CreateReceiverProperties(gameContext, this, m_DangerIndex, m_ModifierIndex)));
            }
        }
        else if (m_DangerModifierType == EDangerModifierType.Angry && reason == EReason.DangerActivated)
        {
            parent.AppendConsequence(new ActionDangerModifierActionSchedule(m_DangerIndex, m_ModifierIndex, true));
        }
    }

    /// <summary>The protection a supporter at [dangerIndex, modifierIndex] gives another danger.</summary>
    public static Properties CreateReceiverProperties(GameContext gameContext, EncounterDangerModifier supporter, int dangerIndex, int modifierIndex)
    {
        DangerModifier record = gameContext.DataStore.GetDangerModifierByType(EDangerModifierType.SupportReceiver)
            ?? throw new InvalidOperationException("No DangerModifier record of type SupportReceiver");
        return new Properties
        {
            DangerModifierId = record.UniqueId,
            Type = EDangerModifierType.SupportReceiver,
            Health = supporter.SupportReceiverHealthModifier,
            LinkedSupportModifier = [dangerIndex, modifierIndex],
        };
    }

    static EncounterDangerModifier? _FindSupportRecevierModifier(EncounterDanger danger, int supportDangerIndex, int supportModifierIndex)
    {
        List<EncounterDangerModifier> modifiers = danger.Modifiers;
        for (int i = 0; i < modifiers.Count; i++)
        {
            EncounterDangerModifier m = modifiers[i];
            // The length test comes first so that an unlinked modifier is passed over instead of
            // failing on the index. A link of [3, 0] matches modifier 0 of danger 3, but not
            // modifier 1 of that danger.
            if (m.DangerModifierType == EDangerModifierType.SupportReceiver && m.m_LinkedSupportModifier.Length == 2
                && m.m_LinkedSupportModifier[0] == supportDangerIndex && m.m_LinkedSupportModifier[1] == supportModifierIndex)
            {
                return m;
            }
        }

        return null;
    }
}
