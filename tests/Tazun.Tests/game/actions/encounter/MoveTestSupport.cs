/*
 * Gives the move tests content ids and three master-authority actions that bring an encounter into
 * a chosen condition without playing up to it. TestEnterMovesEncounter starts the encounter,
 * TestArrange then overwrites chosen parts of its records, and TestMarkEnded sets the ended mark
 * alone. The actions are meant to be registered with the game logic, which runs Do, and Do writes
 * to the records through their ACTION_ methods. Since serialization is opt-in, a value that Do
 * depends on must carry JsonProperty to travel with the action.
 */
using Newtonsoft.Json;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Tests.Harness;

namespace Tazun.Tests.Action;

/// <summary>The shipped content, loaded once for the move tests.</summary>
public static class ShippedStore
{
    /// <summary>
    /// Forwards to the encounter fixtures, so move tests and encounter tests read their rules and
    /// records from one source.
    /// </summary>
    public static TazunDataStore Store => Tazun.Tests.Encounters.EncounterFixtures.Store;

    public static EncounterConfig Config => Store.GetEncounterConfig();

    /// <summary>
    /// These ids are passed on as plain strings in hands, attacks and spawns, so they must match
    /// the keys of the shipped content exactly.
    /// </summary>
    public const string TAZUN = "item_0_tazun";
    public const string MAGIC = "item_1_magic";
    public const string TOKEN = "item_2_token";
    public const string SHIELD = "item_3_shield";
    public const string SLINGSHOT = "item_4_slingshot";
    public const string NET = "item_5_net";
    public const string BAT = "danger_bat";
    public const string ENCOUNTER = "encounter_bats";
}

/// <summary>The master enters a known encounter: every seat gets an encounter record and plays.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestEnterMovesEncounter : TestEncounterAction
{
    [JsonProperty]
    string? m_EncounterId;

    [JsonConstructor]
    TestEnterMovesEncounter()
    {
    }

    public TestEnterMovesEncounter(string encounterId)
        : base(EAction.EnterEncounterPhase)
    {
        m_EncounterId = encounterId;
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        _StartEncounterForSeats(gameContext, triggerConsequences, m_EncounterId);
    }
}

/// <summary>
/// A master-registered arrangement of the encounter records for a test: a player's hand, curse, vines,
/// token magic, shields and board curse; the team-up gauge; the hunter; a spawned active danger. Unset
/// fields leave the record alone. Recorded in the encounter history, so replays rebuild it.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestArrange : BaseAction
{
    /// <summary>
    /// The nullable fields separate "leave alone" from a real zero or false: a TokenMagic of 0
    /// empties the magic, while null skips that step. Hand, levels, trap, shields and the team-up
    /// press take effect only when Player names a seat in the encounter.
    /// </summary>
    [JsonProperty] public string? Player;
    [JsonProperty] public string[]? Hand;
    [JsonProperty] public int? TazunLevel;
    [JsonProperty] public string? RescueItem;
    /// <summary>
    /// Not nullable, because it works one way: true traps the player, and false leaves the trap
    /// state as it is.
    /// </summary>
    [JsonProperty] public bool Trap;
    [JsonProperty] public float? TokenMagic;
    [JsonProperty] public int? Shields;
    [JsonProperty] public bool? BoardCursed;
    [JsonProperty] public float? TeamUpPoints;
    [JsonProperty] public bool? TeamUpPressed;
    [JsonProperty] public EKorrowState? Korrow;
    [JsonProperty] public int? KorrowHealth;
    [JsonProperty] public string? SpawnDanger;
    /// <summary>
    /// SpawnHealth and SpawnState are read only when SpawnDanger is set, so their defaults do
    /// nothing by themselves.
    /// </summary>
    [JsonProperty] public int SpawnHealth = 2;
    [JsonProperty] public EncounterDanger.EDangerState SpawnState = EncounterDanger.EDangerState.Active;
    [JsonProperty] public EJewelEffect? Jewel;

    public TestArrange()
        : base(EAction.ScriptedEncounterSetup)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    public override void Do(GameContext gameContext, bool triggerConsequences)
    {
        // An encounter must already exist in the game data, so an entering action or a prepared
        // game has to come before this one.
        EncounterGame encounter = gameContext.GameData.EncounterGame!;
        EncounterPlayerData? p = encounter.GetPlayerById(Player);
        GamePlayer? gp = gameContext.GameData.GetGamePlayerFromId(Player);
        if (p is not null)
        {
            if (Hand is not null)
            {
                // The two plays come before the draws so that items already held, up to two, make
                // way for the listed ones. An empty Hand array therefore only plays, while null
                // skips the step.
                p.ACTION_PlayItem();
                p.ACTION_PlayItem();
                foreach (string id in Hand)
                {
                    p.ACTION_DrawItem(id, false);
                }
            }

            if (TazunLevel is int level)
            {
                // The record takes a change, not a target, so the difference is passed: going from
                // level 1 to 4 raises by 3, and a lower target passes a negative amount.
                p.ACTION_IncreaseTazunLevel(level - p.TazunLevel);
            }

            if (RescueItem is not null)
            {
                p.ACTION_SetRescueItem(RescueItem);
            }

            if (Trap)
            {
                p.ACTION_SetTrapped();
            }

            if (TokenMagic is float magic)
            {
                // Clearing first makes the grant start from nothing; otherwise the given magic
                // would come on top of what the player holds.
                p.ACTION_ClearTokenMagic();
                p.ACTION_GrantTokenMagic(magic);
            }

            if (Shields is int shields)
            {
                p.ACTION_GrantShield(shields - p.ShieldLevel);
            }

            if (TeamUpPressed is bool pressed)
            {
                p.ACTION_ActivateTeamUp(pressed);
            }
        }

        // The board curse and the jewel sit on the game player, not on the encounter record, so
        // they depend on their own lookup.
        if (gp is not null && BoardCursed is bool cursed)
        {
            gp.ACTION_SetCursed(cursed);
        }

        if (gp is not null && Jewel is EJewelEffect jewel)
        {
            gp.ACTION_ApplyJewelEffect(jewel);
        }

        // The gauge belongs to the whole encounter and needs no Player. With 0.25 in it and a
        // target of 1, the step adds 0.75.
        if (TeamUpPoints is float points)
        {
            encounter.ACTION_AddTeamUpPoints(points - encounter.TeamUpPoints);
        }

        if (KorrowHealth is int health)
        {
            encounter.KorrowData.ACTION_SetKorrowHealth(health);
        }

        if (Korrow is EKorrowState state)
        {
            // Dated with the action's own timestamp instead of a fresh clock reading.
            encounter.KorrowData.ACTION_SetKorrowState(state, m_Timestamp);
        }

        if (SpawnDanger is not null)
        {
            // The record only supplies the item list; when the lookup gives null, the danger is
            // spawned with no items.
            Danger? record = gameContext.DataStore.GetMetadata<Danger>(SpawnDanger);
            EncounterDanger danger = encounter.ACTION_SpawnDanger(SpawnDanger, SpawnHealth, "locator", record?.Items ?? []);
            danger.ACTION_SetState(SpawnState, 0, 0);
        }
    }
}

/// <summary>The master ends the encounter and nothing else (players keep their states).</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class TestMarkEnded : BaseAction
{
    public TestMarkEnded()
        : base(EAction.EncounterPhaseEnded)
    {
    }

    public override EActionAuthority Authority => EActionAuthority.Master;

    /// <summary>
    /// Does nothing when there is no encounter. No player state is touched, unlike a full end of
    /// the phase.
    /// </summary>
    public override void Do(GameContext gameContext, bool triggerConsequences) => gameContext.GameData.EncounterGame?.ACTION_SetEnded();
}
