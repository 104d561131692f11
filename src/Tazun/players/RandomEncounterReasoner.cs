/*
 * Makes a bot's encounter choices by drawing uniformly from a list of candidates. The state draw
 * uses the possible states held in m_PossibleStates; each target method first gathers the targets
 * its rules allow, then draws one with the game context's Random. Two scratch lists carry
 * candidates from the gathering step to the draw, so a list has to be refilled before each pick.
 * When nothing qualifies, the answer is DoNothing, -1 or null, depending on the method. The
 * simulation variant changes only the think time, which it sets to zero.
 */
using Tazun.Data;
using Tazun.DataStore;

namespace Tazun.Logic.Player;

/// <summary>A reasoner whose every choice is uniform among what is possible; for games without persona tables.</summary>
internal class RandomEncounterReasoner : EncounterReasoner
{
    /// <summary>
    /// Reused between calls to avoid a new list per decision; the contents mean nothing once the
    /// choice has been returned.
    /// </summary>
    readonly List<EncounterDanger> m_DangerCandidates = new(8);
    readonly List<EncounterPlayerData> m_PlayerCandidates = new(8);

    public RandomEncounterReasoner(string playerId, BotEncounterTuning tuning)
        : base(playerId, tuning ?? throw new ArgumentNullException(nameof(tuning)))
    {
    }

    protected override EEncounterState _DecideState(GameContext gameContext) =>
        m_PossibleStates.Count == 0 ? EEncounterState.DoNothing : m_PossibleStates[gameContext.Random.Range(0, m_PossibleStates.Count)];

    public override int DecideDangerToAttack(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPlayerData? player = encounter?.GetPlayerById(m_PlayerId);
        Item? item = GetActiveItem(gameContext, player);
        if (encounter is null || item is null)
        {
            return -1;
        }

        m_DangerCandidates.Clear();
        bool token = item.Type == Item.EItemType.Token;
        ReadOnlySpan<EncounterDanger> dangers = encounter.DangerSpan;
        for (int i = 0; i < dangers.Length; i++)
        {
            EncounterDanger danger = dangers[i];
            // A token may target any living danger, while another item needs one that is weak to
            // it.
            if (danger.IsAlive && (token || danger.IsWeakTo(item)))
            {
                m_DangerCandidates.Add(danger);
            }
        }

        // The draw gives a position among the candidates, so it is mapped back to the danger's
        // index in the encounter, which is what callers receive.
        return m_DangerCandidates.Count == 0
            ? -1
            : encounter.GetDangerIndex(m_DangerCandidates[gameContext.Random.Range(0, m_DangerCandidates.Count)]);
    }

    public override string? DecidePlayerToRescue(GameContext gameContext)
    {
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        Item? item = GetActiveItem(gameContext, encounter?.GetPlayerById(m_PlayerId));
        if (encounter is null || item is null)
        {
            return null;
        }

        m_PlayerCandidates.Clear();
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        for (int i = 0; i < players.Length; i++)
        {
            EncounterPlayerData p = players[i];
            if (string.Equals(p.PlayerId, m_PlayerId, StringComparison.Ordinal))
            {
                continue;
            }

            // A player may be listed twice, which doubles its chance.
            if (item.Type == Item.EItemType.Token && !string.IsNullOrEmpty(p.RescueItem))
            {
                // With a token, a player who has a rescue item and is also rescuable by it gets
                // two entries: beside one player with a single entry, the odds are 2 in 3.
                m_PlayerCandidates.Add(p);
            }

            if (p.IsRescuableBy(gameContext, item))
            {
                m_PlayerCandidates.Add(p);
            }
        }

        return _PickPlayer(gameContext);
    }

    public override string? DecidePlayerToGiftMagic(GameContext gameContext)
    {
        EncounterGame? encounter = _EncounterHolding(gameContext, Item.EItemType.Magic);
        if (encounter is null)
        {
            return null;
        }

        m_PlayerCandidates.Clear();
        EncounterPlayerData[] players = encounter.EncounterPlayers;
        GamePlayer?[] gamePlayers = gameContext.GameData.Players ?? [];
        for (int i = 0; i < players.Length; i++)
        {
            // Pairs the two arrays by position, so both must keep the same seat order. A seat with
            // no matching game player counts as not cursed.
            bool cursed = i < gamePlayers.Length && gamePlayers[i] is { Cursed: true };
            if (!cursed && players[i].TokenMagic < 1f)
            {
                m_PlayerCandidates.Add(players[i]);
            }
        }

        return _PickPlayer(gameContext);
    }

    /// <summary>
    /// The search fills the same list that _PickPlayer draws from, so it must run first.
    /// </summary>
    public override string? DecidePlayerToGiftShield(GameContext gameContext) =>
        _FindShieldTargets(gameContext, m_PlayerCandidates) ? _PickPlayer(gameContext) : null;

    string? _PickPlayer(GameContext gameContext) =>
        m_PlayerCandidates.Count == 0 ? null : m_PlayerCandidates[gameContext.Random.Range(0, m_PlayerCandidates.Count)].PlayerId;
}

/// <summary>The random reasoner without think time: a choice is returned on the call that makes it.</summary>
internal sealed class SimulationEncounterReasoner : RandomEncounterReasoner
{
    public SimulationEncounterReasoner(string playerId, BotEncounterTuning tuning)
        : base(playerId, tuning)
    {
    }

    protected override float _GetThinkTimeForTargetState(GameContext gameContext, EEncounterState targetState) => 0f;
}
