/*
 * Drives encounter moves on several simulated devices and checks that these agree on the outcome.
 * Most moves are entries of one table of cases; a theory runs each entry twice, once with the
 * master acting and once with a remote device. It arranges the state, takes a digest of every
 * device, registers the move, and then expects either one new root in the history or unchanged
 * digests. The remaining tests start from the same EnterEncounter state and cover a long script,
 * hand-made messages, bad timing, a change of master and random draws. Many expected numbers are
 * read from the content, so tuning can change them.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Network;
using Tazun.Tests.Harness;
using Vesk.Network;
using Vesk.Storage.Serializers;
using static Tazun.Tests.Action.ShippedStore;

namespace Tazun.Tests.Action;

/// <summary>
/// The nine encounter moves through the acknowledgement road over the loopback room: accepted and refused,
/// made on the master and on a remote device; forged moves; a late move; a master hand-over.
/// </summary>
public class EncounterMoveTests
{
    /// <summary>
    /// One move scenario. <c>a</c> is the acting seat, <c>o</c> the other seat. <see cref="Arrange"/> is
    /// registered by the master, <see cref="Before"/> moves by the actor, then the clock runs for
    /// <see cref="Wait"/> seconds before the move.
    /// </summary>
    public sealed record Case(
        Func<string, string, TestArrange[]> Arrange,
        Func<string, string, ProvisionalActionBase> Move,
        bool Accepted,
        Action<Game, string, string>? Check = null,
        Func<string, ProvisionalActionBase[]>? Before = null,
        double Wait = 0);

    static TestArrange A(string player) => new() { Player = player };

    /// <summary>
    /// Works only during an encounter, because EncounterGame is dereferenced without a check. The
    /// record it returns belongs to the encounter; board statistics are read from
    /// GetGamePlayerFromId instead.
    /// </summary>
    static EncounterPlayerData P(Game g, string id) => g.EncounterGame!.GetPlayerById(id)!;

    /// <summary>
    /// Gives the item in the first slot of the hand, or null when that slot is empty. A second item
    /// does not show here, only in NumActiveItems.
    /// </summary>
    static Item? Active(Game g, string id) => string.IsNullOrEmpty(P(g, id).ActiveItem) ? null : Store.GetItem(P(g, id).ActiveItem!);

    /// <summary>
    /// For cases that need nothing beyond the fresh encounter. It has the signature of
    /// Case.Arrange, so it can be passed by name.
    /// </summary>
    static TestArrange[] None(string a, string o) => [];

    /// <summary>
    /// Taps of the content's tap damage that free fresh vines; the last-tap cases tap one fewer first, so
    /// their move is the freeing one whatever the tuning. The slack absorbs float crumbs of the division.
    /// </summary>
    static int TapsToFree => (int)Math.Ceiling(1.0 / Config.TapVinesDamage - 1e-3);

    /// <summary>
    /// Puts one bat at danger index 0 and the given items in the actor's hand. The default health
    /// of 2 lets the bat survive a slingshot hit of 1, so its remaining health can still be read.
    /// Cases that need more setup spread this array into a longer one.
    /// </summary>
    static TestArrange[] _BatAndHand(string a, string[] hand, EncounterDanger.EDangerState state = EncounterDanger.EDangerState.Active, int health = 2) =>
        [new TestArrange { SpawnDanger = BAT, SpawnHealth = health, SpawnState = state }, new TestArrange { Player = a, Hand = hand }];

    /// <summary>
    /// The key is both the name of the test case and the way to find it, so it must be unique: a
    /// repeated key would silently replace the earlier case. A refused case needs no Check, because
    /// the theory already compares the whole state before and after. In an accepted case the Check
    /// is what proves the effect of the move.
    /// </summary>
    static readonly Dictionary<string, Case> s_Cases = new()
    {
        ["draw first"] = new(None, (a, o) => new ActionDrawItem(a), true, (g, a, o) =>
        {
            Item? item = Active(g, a);
            Assert.NotNull(item);
            // The first draw of an encounter gives neither the curse item nor the token item,
            // whatever the random source yields, so this can be asserted without fixing the seed.
            Assert.NotEqual(Item.EItemType.Tazun, item!.Type);
            Assert.NotEqual(Item.EItemType.Token, item.Type);
            Assert.Equal(item.UniqueId, P(g, a).LastItemDrawn);
            Assert.Equal(1, P(g, a).NumActiveItems);
        }),
        ["draw again too soon"] = new(None, (a, o) => new ActionDrawItem(a), false, Before: a => [new ActionDrawItem(a)]),
        ["draw again after the wait"] = new(None, (a, o) => new ActionDrawItem(a), true, (g, a, o) =>
        {
            // The new item replaces the old one instead of filling the second slot. The draw comes
            // 2.5 seconds after the first: the theory adds 0.5 after each earlier move, and Wait
            // adds 2. In the case above only the 0.5 seconds pass, and the draw is refused.
            Assert.Equal(1, P(g, a).NumActiveItems);
            List<PlayerAction> draws = g.EncounterGame!.EncounterHistory.SearchActionsForPlayer(a, EAction.DrawItem, EAction.Undefined);
            Assert.NotEqual(((ActionDrawItem)draws[1]).ItemId, ((ActionDrawItem)draws[0]).ItemId);
        }, Before: a => [new ActionDrawItem(a)], Wait: 2),
        ["draw while trapped"] = new((a, o) => [new TestArrange { Player = a, TazunLevel = 5, Trap = true }], (a, o) => new ActionDrawItem(a), false, Before: a => [new ActionDrawItem(a)], Wait: 2),
        ["draw first while trapped"] = new((a, o) => [new TestArrange { Player = a, TazunLevel = 5, Trap = true }], (a, o) => new ActionDrawItem(a), true),

        ["attack a danger"] = new((a, o) => _BatAndHand(a, [SLINGSHOT]), (a, o) => new ActionAttackDanger(a, 0, SLINGSHOT), true, (g, a, o) =>
        {
            // The slingshot does 1 damage, which leaves 1 of the bat's 2 health.
            Assert.Equal(1, g.EncounterGame!.GetDangerByIndex(0).GetTotalHealth());
            Assert.Equal(Config.MagicBonus, P(g, a).TokenMagic);
            // The used item is replaced by a draw within the same move, so the hand still holds
            // one item. That refill comes after an attack and may not be the curse item.
            Assert.Equal(1, P(g, a).NumActiveItems);
            Assert.NotEqual(Item.EItemType.Tazun, Active(g, a)!.Type);
            Assert.Equal(1, g.GetGamePlayerFromId(a)!.GamePlayerStats.DangerDamageDealt);
        }),
        ["attack with the token item"] = new((a, o) => [.. _BatAndHand(a, [SLINGSHOT, TOKEN], health: 9), new TestArrange { Player = a, Jewel = EJewelEffect.ExtraTokenDamage }], (a, o) => new ActionAttackDanger(a, 0, TOKEN), true, (g, a, o) =>
        {
            // The token item does 3 damage, and the jewel adds its value cut down to a whole
            // number. The bat gets 9 health here so that it outlives the larger hit and the exact
            // damage can be read.
            int damage = 3 + (int)Store.GetJewelByEffect(EJewelEffect.ExtraTokenDamage)!.Value;
            Assert.Equal(9 - damage, g.EncounterGame!.GetDangerByIndex(0).GetTotalHealth());
            Assert.Equal(0f, P(g, a).TokenMagic); // only tool items grant magic
            Assert.Equal(SLINGSHOT, P(g, a).ActiveItem); // the first item stays; no refill
            Assert.Equal(damage, g.GetGamePlayerFromId(a)!.GamePlayerStats.DangerDamageDealt);
        }),
        ["attack with a cursed board token"] = new((a, o) => [.. _BatAndHand(a, [SLINGSHOT]), new TestArrange { Player = a, BoardCursed = true }], (a, o) => new ActionAttackDanger(a, 0, SLINGSHOT), true, (g, a, o) =>
        {
            // A cursed board token gains no magic from the hit, but the hit itself still does its
            // damage.
            Assert.Equal(0f, P(g, a).TokenMagic);
            Assert.Equal(1, g.EncounterGame!.GetDangerByIndex(0).GetTotalHealth());
        }),
        ["attack with an item not in hand"] = new((a, o) => _BatAndHand(a, [SLINGSHOT]), (a, o) => new ActionAttackDanger(a, 0, TOKEN), false),
        ["attack with the curse item"] = new((a, o) => _BatAndHand(a, [TAZUN]), (a, o) => new ActionAttackDanger(a, 0, TAZUN), false),
        ["attack a danger out of range"] = new((a, o) => _BatAndHand(a, [SLINGSHOT]), (a, o) => new ActionAttackDanger(a, 3, SLINGSHOT), false),
        ["attack a negative danger index"] = new((a, o) => _BatAndHand(a, [SLINGSHOT]), (a, o) => new ActionAttackDanger(a, -1, SLINGSHOT), false),
        ["attack a spawning danger"] = new((a, o) => _BatAndHand(a, [SLINGSHOT], EncounterDanger.EDangerState.Spawning), (a, o) => new ActionAttackDanger(a, 0, SLINGSHOT), false),
        ["attack while trapped"] = new((a, o) => [.. _BatAndHand(a, [SLINGSHOT]), new TestArrange { Player = a, TazunLevel = 5, Trap = true }], (a, o) => new ActionAttackDanger(a, 0, SLINGSHOT), false),

        ["attack the hunter"] = new((a, o) => [new TestArrange { Player = a, Hand = [TOKEN], Korrow = EKorrowState.Aiming, KorrowHealth = 5 }], (a, o) => new ActionAttackKorrow(a, TOKEN), true, (g, a, o) =>
        {
            // The token item takes 3 of the hunter's 5 health. The hit also breaks off his aim and
            // sends him into Reloading, a state in which team-up is refused.
            Assert.Equal(2, g.EncounterGame!.KorrowData.Health);
            Assert.Equal(EKorrowState.Reloading, g.EncounterGame.KorrowData.KorrowState);
            Assert.Equal(1, P(g, a).NumActiveItems); // refilled
        }),
        ["defeat the hunter"] = new((a, o) => [new TestArrange { Player = a, Hand = [TOKEN], Korrow = EKorrowState.Shooting, KorrowHealth = 3 }], (a, o) => new ActionAttackKorrow(a, TOKEN), true, (g, a, o) =>
        {
            Assert.Equal(0, g.EncounterGame!.KorrowData.Health);
            // With 3 health the same hit brings him to exactly 0, and he is then Disabled instead
            // of Reloading.
            Assert.Equal(EKorrowState.Disabled, g.EncounterGame.KorrowData.KorrowState);
        }),
        ["attack the hunter with a tool"] = new((a, o) => [new TestArrange { Player = a, Hand = [SLINGSHOT], Korrow = EKorrowState.Aiming, KorrowHealth = 5 }], (a, o) => new ActionAttackKorrow(a, SLINGSHOT), false),
        ["attack the hunter with a token not in hand"] = new((a, o) => [new TestArrange { Player = a, Hand = [SLINGSHOT], Korrow = EKorrowState.Aiming, KorrowHealth = 5 }], (a, o) => new ActionAttackKorrow(a, TOKEN), false),
        ["attack an inactive hunter"] = new((a, o) => [new TestArrange { Player = a, Hand = [TOKEN], KorrowHealth = 5 }], (a, o) => new ActionAttackKorrow(a, TOKEN), false),

        ["gift magic to another"] = new((a, o) => [new TestArrange { Player = a, Hand = [MAGIC] }], (a, o) => new ActionGiftMagic(a, o), true, (g, a, o) =>
        {
            Assert.Equal(Store.GetItem(MAGIC)!.Value, P(g, o).TokenMagic);
            // Compared to five decimals, because the gauge is a float that grows by adding.
            Assert.Equal(Config.PointsPerHelping, g.EncounterGame!.TeamUpPoints, 5);
            Assert.Equal(1, P(g, a).NumActiveItems);
            Assert.Equal(1, g.GetGamePlayerFromId(a)!.GamePlayerStats.NumTimesMagicGifted);
        }),
        ["gift magic to oneself stops at full"] = new((a, o) => [new TestArrange { Player = a, Hand = [MAGIC], TokenMagic = 0.9f }], (a, o) => new ActionGiftMagic(a, a), true, (g, a, o) =>
        {
            // Any flask worth at least 0.1 would reach or pass the limit from 0.9, so the result
            // is cut to exactly 1. Helping oneself earns no team-up points and does not count as a
            // gift in the statistics.
            Assert.Equal(1f, P(g, a).TokenMagic);
            Assert.Equal(0f, g.EncounterGame!.TeamUpPoints);
            Assert.Equal(0, g.GetGamePlayerFromId(a)!.GamePlayerStats.NumTimesMagicGifted);
        }),
        ["gift magic while the hunter aims"] = new((a, o) => [new TestArrange { Player = a, Hand = [MAGIC], Korrow = EKorrowState.Aiming, KorrowHealth = 5 }], (a, o) => new ActionGiftMagic(a, o), true, (g, a, o) =>
        {
            // While the hunter aims, helping adds nothing to the team-up gauge, yet the gift still
            // goes into the statistics. The two results have separate conditions and are checked
            // separately.
            Assert.Equal(0f, g.EncounterGame!.TeamUpPoints);
            Assert.Equal(1, g.GetGamePlayerFromId(a)!.GamePlayerStats.NumTimesMagicGifted);
        }),
        ["gift magic to a cursed token"] = new((a, o) => [new TestArrange { Player = a, Hand = [MAGIC] }, new TestArrange { Player = o, BoardCursed = true }], (a, o) => new ActionGiftMagic(a, o), false),
        ["gift magic to a full token"] = new((a, o) => [new TestArrange { Player = a, Hand = [MAGIC] }, new TestArrange { Player = o, TokenMagic = 1f }], (a, o) => new ActionGiftMagic(a, o), false),
        ["gift magic to nobody"] = new((a, o) => [new TestArrange { Player = a, Hand = [MAGIC] }], (a, o) => new ActionGiftMagic(a, "ghost"), false),
        ["gift magic without a flask"] = new((a, o) => [new TestArrange { Player = a, Hand = [SHIELD] }], (a, o) => new ActionGiftMagic(a, o), false),

        ["gift a shield to oneself"] = new((a, o) => [new TestArrange { Player = a, Hand = [SHIELD] }], (a, o) => new ActionGiftShield(a, a), true, (g, a, o) =>
        {
            Assert.Equal(1, P(g, a).ShieldLevel);
            Assert.Equal(0f, g.EncounterGame!.TeamUpPoints);
        }),
        ["gift a shield to another"] = new((a, o) => [new TestArrange { Player = a, Hand = [SHIELD] }, new TestArrange { Player = o, Shields = 2 }], (a, o) => new ActionGiftShield(a, o), true, (g, a, o) =>
        {
            // From 2 to 3, which is the most a player can hold: the case below starts with 3
            // shields and is refused.
            Assert.Equal(3, P(g, o).ShieldLevel);
            Assert.Equal(Config.PointsPerHelping, g.EncounterGame!.TeamUpPoints, 5);
        }),
        ["gift a shield to a cursed player"] = new((a, o) => [new TestArrange { Player = a, Hand = [SHIELD] }, new TestArrange { Player = o, TazunLevel = 1 }], (a, o) => new ActionGiftShield(a, o), false),
        ["gift a shield to full shields"] = new((a, o) => [new TestArrange { Player = a, Hand = [SHIELD] }, new TestArrange { Player = o, Shields = 3 }], (a, o) => new ActionGiftShield(a, o), false),
        ["gift a shield without one"] = new((a, o) => [new TestArrange { Player = a, Hand = [MAGIC] }], (a, o) => new ActionGiftShield(a, o), false),

        ["rescue a cursed player"] = new((a, o) => [new TestArrange { Player = a, Hand = [SLINGSHOT] }, new TestArrange { Player = o, TazunLevel = 2, RescueItem = SLINGSHOT }], (a, o) => new ActionRescuePlayer(a, o, SLINGSHOT), true, (g, a, o) =>
        {
            // The slingshot removes one of the two curse levels. The player is still cursed, so
            // the item asked for in the rescue stays the same.
            Assert.Equal(1, P(g, o).TazunLevel);
            Assert.Equal(SLINGSHOT, P(g, o).RescueItem);
            Assert.Equal(Config.PointsPerHelping, g.EncounterGame!.TeamUpPoints, 5);
            Assert.Equal(1, P(g, a).NumActiveItems);
        }),
        ["rescue removes only the levels left"] = new((a, o) => [new TestArrange { Player = a, Hand = [SLINGSHOT, TOKEN] }, new TestArrange { Player = o, TazunLevel = 1, RescueItem = SLINGSHOT }], (a, o) => new ActionRescuePlayer(a, o, TOKEN), true, (g, a, o) =>
        {
            // The token item could remove 3 levels but only one is left, so the level stops at 0.
            // The reward follows the levels really removed: one share of PointsPerHelping, not
            // three.
            Assert.Equal(0, P(g, o).TazunLevel);
            Assert.True(string.IsNullOrEmpty(P(g, o).RescueItem));
            Assert.Equal(Config.PointsPerHelping, g.EncounterGame!.TeamUpPoints, 5);
            // The token was used from the second slot, so the slingshot in the first one stays.
            Assert.Equal(SLINGSHOT, P(g, a).ActiveItem);
        }),
        ["rescue a trapped player"] = new((a, o) => [new TestArrange { Player = a, Hand = [TOKEN] }, new TestArrange { Player = o, TazunLevel = 5, RescueItem = SLINGSHOT, Trap = true }], (a, o) => new ActionRescuePlayer(a, o, TOKEN), true, (g, a, o) =>
        {
            // For a trapped player the rescue hits the vines instead of the curse level. Their
            // health starts at 1 and loses the item's value as a share of the highest curse level:
            // with a maximum of 5, a value of 3 leaves 0.4. The full value counts for the reward,
            // so three shares are paid.
            Assert.Equal(1f - 3f / Config.MaxTazunLevel, P(g, o).VinesHealth, 5);
            Assert.Equal(Config.PointsPerHelping * 3f, g.EncounterGame!.TeamUpPoints, 5);
            // The rescue does not touch the vines itself but through an ActionDamageVines below
            // it, the same action a tap sends as a root.
            Assert.Contains(g.EncounterGame.EncounterHistory.Actions[^1].Consequences, c => c is ActionDamageVines);
        }),
        ["rescue oneself"] = new((a, o) => [new TestArrange { Player = a, Hand = [SLINGSHOT], TazunLevel = 1, RescueItem = SLINGSHOT }], (a, o) => new ActionRescuePlayer(a, a, SLINGSHOT), true, (g, a, o) =>
        {
            Assert.Equal(0, P(g, a).TazunLevel);
            // Rescuing oneself works like rescuing another, but earns no team-up points.
            Assert.Equal(0f, g.EncounterGame!.TeamUpPoints);
        }),
        ["rescue with an item not in hand"] = new((a, o) => [new TestArrange { Player = a, Hand = [NET] }, new TestArrange { Player = o, TazunLevel = 2, RescueItem = SLINGSHOT }], (a, o) => new ActionRescuePlayer(a, o, SLINGSHOT), false),
        ["rescue with an item that does not fit"] = new((a, o) => [new TestArrange { Player = a, Hand = [NET] }, new TestArrange { Player = o, TazunLevel = 2, RescueItem = SLINGSHOT }], (a, o) => new ActionRescuePlayer(a, o, NET), false),
        ["rescue a player who needs none"] = new((a, o) => [new TestArrange { Player = a, Hand = [SLINGSHOT] }], (a, o) => new ActionRescuePlayer(a, o, SLINGSHOT), false),
        ["rescue nobody"] = new((a, o) => [new TestArrange { Player = a, Hand = [TOKEN] }], (a, o) => new ActionRescuePlayer(a, "ghost", TOKEN), false),
        ["rescue while trapped"] = new((a, o) => [new TestArrange { Player = a, Hand = [TOKEN], TazunLevel = 5, Trap = true }, new TestArrange { Player = o, TazunLevel = 2, RescueItem = SLINGSHOT }], (a, o) => new ActionRescuePlayer(a, o, TOKEN), false),

        ["tap own vines"] = new((a, o) => [new TestArrange { Player = a, TazunLevel = 5, RescueItem = SLINGSHOT, Trap = true }], (a, o) => new ActionDamageVines(a, a, Config.TapVinesDamage), true, (g, a, o) =>
        {
            Assert.Equal(1f - Config.TapVinesDamage, P(g, a).VinesHealth, 5);
            // Taps wear down the vines only. The curse level stays at 5 until the vines are gone,
            // and then drops to 0 at once, as the next case shows.
            Assert.Equal(5, P(g, a).TazunLevel);
        }),
        ["tap the last vines free with the curse in hand"] = new((a, o) => [new TestArrange { Player = a, TazunLevel = 5, RescueItem = SLINGSHOT, Trap = true, Hand = [TAZUN] }], (a, o) => new ActionDamageVines(a, a, Config.TapVinesDamage), true, (g, a, o) =>
        {
            // Freed: no curse, no rescue needed, and the curse item in hand is replaced by a draw.
            Assert.False(P(g, a).IsTrapped);
            // If a tap did 0.25, TapsToFree would be 4: three taps run as Before, and the move
            // under test is the fourth, which frees the player.
            Assert.Equal(0, P(g, a).TazunLevel);
            Assert.True(string.IsNullOrEmpty(P(g, a).RescueItem));
            Assert.NotEqual(Item.EItemType.Tazun, Active(g, a)!.Type);
        }, Before: a => [.. Enumerable.Range(0, TapsToFree - 1).Select(_ => new ActionDamageVines(a, a, Config.TapVinesDamage))]),
        ["tap the last vines free holding a tool"] = new((a, o) => [new TestArrange { Player = a, TazunLevel = 5, RescueItem = SLINGSHOT, Trap = true, Hand = [NET] }], (a, o) => new ActionDamageVines(a, a, Config.TapVinesDamage), true, (g, a, o) =>
        {
            Assert.False(P(g, a).IsTrapped);
            Assert.Equal(NET, P(g, a).ActiveItem);
            // No draw follows here, because a tool may stay in hand; only the curse item has to be
            // replaced when the player gets free.
            Assert.Empty(g.EncounterGame!.EncounterHistory.Actions[^1].Consequences);
        }, Before: a => [.. Enumerable.Range(0, TapsToFree - 1).Select(_ => new ActionDamageVines(a, a, Config.TapVinesDamage))]),
        ["tap another player's vines"] = new((a, o) => [new TestArrange { Player = o, TazunLevel = 5, Trap = true }], (a, o) => new ActionDamageVines(a, o, Config.TapVinesDamage), false),
        ["tap vines harder than a tap"] = new((a, o) => [new TestArrange { Player = a, TazunLevel = 5, Trap = true }], (a, o) => new ActionDamageVines(a, a, 1f), false),
        ["tap vines with negative damage"] = new((a, o) => [new TestArrange { Player = a, TazunLevel = 5, Trap = true }], (a, o) => new ActionDamageVines(a, a, -5f), false),
        ["tap vines when free"] = new(None, (a, o) => new ActionDamageVines(a, a, Config.TapVinesDamage), false),

        ["use a full token"] = new((a, o) => [new TestArrange { Player = a, TokenMagic = 1f, Hand = [SLINGSHOT] }], (a, o) => new ActionActivateToken(a), true, (g, a, o) =>
        {
            Assert.Equal(TOKEN, P(g, a).ActiveItem);
            // The token item takes the first slot and the slingshot stays as second item. This
            // needs a free slot, which is why the case with two items in hand is refused.
            Assert.Equal(2, P(g, a).NumActiveItems);
            Assert.Equal(0f, P(g, a).TokenMagic);
        }),
        ["use a token not full"] = new((a, o) => [new TestArrange { Player = a, TokenMagic = 0.9f }], (a, o) => new ActionActivateToken(a), false),
        ["use a cursed token"] = new((a, o) => [new TestArrange { Player = a, TokenMagic = 1f, BoardCursed = true }], (a, o) => new ActionActivateToken(a), false),
        ["use a token with both hands full"] = new((a, o) => [new TestArrange { Player = a, TokenMagic = 1f, Hand = [SLINGSHOT, NET] }], (a, o) => new ActionActivateToken(a), false),

        ["press team-up"] = new((a, o) => [new TestArrange { TeamUpPoints = 1f }], (a, o) => new ActionActivateTeamUp(a), true, (g, a, o) =>
        {
            Assert.True(P(g, a).TeamUpActivated);
            // One press only marks the player. The team-up itself follows from the press that
            // completes the group, as the next case shows with the other player already marked.
            Assert.DoesNotContain(g.EncounterGame!.EncounterHistory.Actions[^1].Consequences, c => c.Type == EAction.TeamUp);
        }),
        ["press team-up last"] = new((a, o) => [new TestArrange { TeamUpPoints = 1f, Player = o, TeamUpPressed = true }], (a, o) => new ActionActivateTeamUp(a), true, (g, a, o) =>
        {
            Assert.Contains(g.EncounterGame!.EncounterHistory.Actions[^1].Consequences, c => c.Type == EAction.TeamUp);
        }),
        ["press team-up with the gauge not full"] = new((a, o) => [new TestArrange { TeamUpPoints = 0.9f }], (a, o) => new ActionActivateTeamUp(a), false),
        ["press team-up twice"] = new((a, o) => [new TestArrange { TeamUpPoints = 1f, Player = a, TeamUpPressed = true }], (a, o) => new ActionActivateTeamUp(a), false),
        ["press team-up while the hunter reloads"] = new((a, o) => [new TestArrange { TeamUpPoints = 1f, Korrow = EKorrowState.Reloading, KorrowHealth = 2 }], (a, o) => new ActionActivateTeamUp(a), false),
        ["press team-up while trapped"] = new((a, o) => [new TestArrange { TeamUpPoints = 1f, Player = a, TazunLevel = 5, Trap = true }], (a, o) => new ActionActivateTeamUp(a), false),
    };

    /// <summary>
    /// Gives each name twice, for the master and for the remote device as actor. Only the name
    /// travels as test data, as the delegates in a Case would not make readable or serializable
    /// arguments.
    /// </summary>
    public static IEnumerable<object[]> Cases() =>
        s_Cases.Keys.SelectMany(static name => new[] { new object[] { name, false }, [name, true] });

    /// <summary>Two devices on the board, then in the bats encounter; device 0 is the master.</summary>
    internal static DeterminismHarness EnterEncounter(int devices = 2)
    {
        DeterminismHarness h = DeterminismHarness.CreateLobby(devices, dataStore: Store);
        h.StartBoard();
        // The encounter is entered from a running board, so the lobby and the board phase must
        // come first. The master registers the step, and the other devices receive it.
        h.Register(h.Master, new TestEnterMovesEncounter(ENCOUNTER));
        return h;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Move_is_accepted_or_refused_alike_on_every_device(string name, bool remote)
    {
        Case c = s_Cases[name];
        DeterminismHarness h = EnterEncounter();
        Device actor = remote ? h.Devices[1] : h.Devices[0];
        string a = actor.UserId;
        string o = h.Devices[remote ? 0 : 1].UserId;
        foreach (TestArrange arrange in c.Arrange(a, o))
        {
            // The setup goes through the master as registered actions, so it reaches the other
            // devices and is part of the history that the replay check runs again.
            h.Register(h.Master, arrange);
        }

        foreach (ProvisionalActionBase before in c.Before?.Invoke(a) ?? [])
        {
            h.Register(actor, before);
            // The half second applies after each earlier move, so it also counts towards the wait
            // between two draws.
            h.AdvanceTime(0.5);
        }

        h.AdvanceTime(c.Wait);
        // Messages still under way would change a device after its digest was taken, and a refused
        // move would then seem to have had an effect.
        h.Settle();
        // One digest per device, so that each is later compared with its own earlier state.
        string[] digests = [.. h.Devices.Select(static d => GameStateDigest.Describe(d.Game))];
        int roots = h.Master.Game.EncounterGame!.EncounterHistory.Actions.Count;

        ProvisionalActionBase move = c.Move(a, o);
        h.Register(actor, move);

        foreach (Device d in h.Devices)
        {
            EncounterGame encounter = d.Game.EncounterGame!;
            // Whatever the answer, the pending move must be gone and the actor must have left
            // WaitForAck; a player left in that state would still be waiting for an answer.
            Assert.Empty(encounter.ProvisionalActions);
            Assert.NotEqual((int)EPlayerState.WaitForAck, d.Game.GetGamePlayerFromId(a)!.LogicStateIndex);
            if (c.Accepted)
            {
                // Exactly one root is added. Refills and other effects hang below it as
                // consequences and do not change this count.
                Assert.Equal(roots + 1, encounter.EncounterHistory.Actions.Count);
                BaseAction executed = encounter.EncounterHistory.Actions[^1];
                // Compared by type and player instead of by reference, because a remote device
                // runs a copy read from a message.
                Assert.Equal(move.Type, executed.Type);
                Assert.Equal(move.PlayerId, ((PlayerAction)executed).PlayerId);
            }
            else
            {
                // A refused move changes nothing anywhere: the player's state is back to what it was.
                Assert.Equal(digests[d.Index], GameStateDigest.Describe(d.Game));
            }
        }

        // Only the master's game is passed to the check. It runs for accepted cases, as the
        // refused ones in the table have none.
        c.Check?.Invoke(h.Master.Game, a, o);
        h.AssertReplayMatches(h.Devices[^1]);
    }

    [Fact]
    public void A_scripted_encounter_with_every_move_agrees_on_three_devices_and_in_replay()
    {
        DeterminismHarness h = EnterEncounter(3);
        Device m = h.Devices[0], r1 = h.Devices[1], r2 = h.Devices[2];
        h.Register(m, new TestArrange { SpawnDanger = BAT, SpawnHealth = 9 });
        // Two bats, so that the attack below can aim at index 1 and show that the index is
        // respected on every device.
        h.Register(m, new TestArrange { SpawnDanger = BAT, SpawnHealth = 9 });
        h.Register(m, new TestArrange { Korrow = EKorrowState.Aiming, KorrowHealth = 9 });
        foreach (Device d in h.Devices)
        {
            h.Register(d, new ActionDrawItem(d.UserId));
        }

        // The hand is arranged before each item move, because the draw before it was random and
        // the script needs a known item.
        h.Register(m, new TestArrange { Player = r1.UserId, Hand = [SLINGSHOT] });
        h.Register(r1, new ActionAttackDanger(r1.UserId, 1, SLINGSHOT));
        h.Register(m, new TestArrange { Player = r2.UserId, Hand = [MAGIC] });
        h.Register(r2, new ActionGiftMagic(r2.UserId, m.UserId));
        h.Register(m, new TestArrange { Player = m.UserId, Hand = [SHIELD] });
        h.Register(m, new ActionGiftShield(m.UserId, r1.UserId));
        // From here r2 is trapped. That gives r1 somebody to rescue and r2 vines to tap, and it is
        // the reason why r2's team-up press further down is refused.
        h.Register(m, new TestArrange { Player = r2.UserId, TazunLevel = 5, RescueItem = NET, Trap = true });
        h.Register(m, new TestArrange { Player = r1.UserId, Hand = [NET] });
        h.Register(r1, new ActionRescuePlayer(r1.UserId, r2.UserId, NET));
        h.Register(r2, new ActionDamageVines(r2.UserId, r2.UserId, Config.TapVinesDamage));
        // Full magic lets the next move turn into the token item, and the attack on the hunter
        // after it spends that item. The three steps only work in this order.
        h.Register(m, new TestArrange { Player = m.UserId, TokenMagic = 1f });
        h.Register(m, new ActionActivateToken(m.UserId));
        h.Register(m, new ActionAttackKorrow(m.UserId, TOKEN));
        // The attack just sent the hunter into Reloading, which would block team-up, so he is
        // disabled while the gauge is filled.
        h.Register(m, new TestArrange { TeamUpPoints = 1f, Korrow = EKorrowState.Disabled });
        h.Register(r1, new ActionActivateTeamUp(r1.UserId));
        h.Register(r2, new ActionActivateTeamUp(r2.UserId)); // trapped: refused
        h.Register(m, new ActionActivateTeamUp(m.UserId));

        EncounterGame e = m.Game.EncounterGame!;
        // Leaves out the TestArrange roots, and looks at roots only, so the refill draws and the
        // vine damage caused by the rescue do not appear. Of the three team-up presses the refused
        // one is missing, and ClearVine is the type that ActionDamageVines reports.
        EAction[] moves = [.. e.EncounterHistory.Actions.Where(static x => x is ProvisionalActionBase).Select(static x => x.Type)];
        Assert.Equal(
            [EAction.DrawItem, EAction.DrawItem, EAction.DrawItem, EAction.AttackDanger, EAction.GiftMagic, EAction.GiftShield, EAction.RescuePlayer, EAction.ClearVine, EAction.ActivateToken, EAction.AttackKorrow, EAction.ActivateTeamUp, EAction.ActivateTeamUp],
            moves);
        Assert.Equal(8, e.GetDangerByIndex(1).GetTotalHealth());
        // The token item takes 3 of 9 health.
        Assert.Equal(6, e.KorrowData.Health);
        // The rescue hits the vines for the net's value in curse levels, then r2 taps once.
        float vines = 1f - Store.GetItem(NET)!.Value / Config.MaxTazunLevel - Config.TapVinesDamage;
        // Two hits must not free r2, or the expected vine health below would make no sense. The
        // message points to the content as the cause, not to the rules.
        Assert.True(vines > 0f, "the content frees r2 too early for this script");
        Assert.Equal(vines, e.GetPlayerById(r2.UserId)!.VinesHealth, 5);
        Assert.Equal(2, e.CountPlayersActivatedTeamUp());
        // Two of three players have pressed, so the team-up does not start; the trapped player
        // still counts as one of the group.
        Assert.DoesNotContain(e.EncounterHistory.Actions[^1].Consequences, static c => c.Type == EAction.TeamUp);
        foreach (Device d in h.Devices)
        {
            Assert.Equal(GameStateDigest.Describe(m.Game), GameStateDigest.Describe(d.Game));
            h.AssertReplayMatches(d);
        }
    }

    /// <summary>
    /// The names must equal the arms of the switch in the test. The acknowledgement has no arm of
    /// its own and is built by the default one.
    /// </summary>
    public static IEnumerable<object[]> Forgeries() =>
    [
        ["wrapper for another player's seat"],
        ["bare move from a non-master"],
        ["wrapper that carries a rule action"],
        ["acknowledgement from a non-master"],
    ];

    /// <summary>Device 2 sends hand-made messages, bypassing its own logic: nobody takes them in.</summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Forged_moves_change_nothing_on_any_device(string forgery)
    {
        DeterminismHarness h = EnterEncounter(3);
        Device victim = h.Devices[1], forger = h.Devices[2];
        h.Register(h.Master, new TestArrange { SpawnDanger = BAT, SpawnHealth = 2 });
        h.Register(h.Master, new TestArrange { Player = victim.UserId, Hand = [SLINGSHOT] });
        // The forger and the victim both hold the slingshot and the bat is active, so the attack
        // would be legal in itself. What remains to refuse is who sent the message and in which
        // form.
        h.Register(h.Master, new TestArrange { Player = forger.UserId, Hand = [SLINGSHOT] });
        string[] before = [.. h.Devices.Select(static d => GameStateDigest.Describe(d.Game))];

        BaseAction message = forgery switch
        {
            "wrapper for another player's seat" => _Executed(new ProvisionalActionWrapper(new ActionAttackDanger(victim.UserId, 0, SLINGSHOT)), 4242),
            "bare move from a non-master" => _Executed(new ActionAttackDanger(forger.UserId, 0, SLINGSHOT), 4243),
            "wrapper that carries a rule action" => _WrapperCarrying(new ActionAttackDanger(forger.UserId, 0, SLINGSHOT), _Executed(new TestMarkEnded(), 77)),
            _ => _Executed(new ActionAcknowledgementWrapper(new ActionAttackDanger(forger.UserId, 0, SLINGSHOT), 5, true), 4244),
        };

        using var log = new LogCapture();
        // Sent straight through the network client, so the forger's own game does not run the
        // action first and its digest must stay the same as well.
        forger.Client.SendMessage(new NetworkMessage((byte)ENetworkMessageType.Action, GameJson.Shared.Serialize(message)));
        h.Settle();

        // Equal digests alone would also result if the message had got lost on the way; the log
        // line shows that it arrived and was dropped.
        Assert.True(log.Contains("Dropped received message"));
        foreach (Device d in h.Devices)
        {
            Assert.Equal(before[d.Index], GameStateDigest.Describe(d.Game));
        }
    }

    [Fact]
    public void A_pending_draw_that_names_its_own_outcome_gets_the_masters_draw()
    {
        DeterminismHarness h = EnterEncounter(3);
        Device sender = h.Devices[2];
        var wrapper = new ProvisionalActionWrapper(new ActionDrawItem(sender.UserId));
        var tree = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(GameJson.Shared.Serialize(wrapper)));
        // The wrapper was never registered, so it gets its id by hand. The outcome fields are
        // written into the JSON, as if the sender had already decided what it draws.
        tree["m_ActionId"] = 4246;
        tree["m_Action"]!["m_ItemId"] = TOKEN;
        tree["m_Action"]!["m_UsedShield"] = true;
        sender.Client.SendMessage(new NetworkMessage((byte)ENetworkMessageType.Action, System.Text.Encoding.UTF8.GetBytes(tree.ToString())));
        h.Settle();
        h.AssertInSync();

        var draw = (ActionDrawItem)h.Master.Game.EncounterGame!.EncounterHistory.Actions[^1];
        // This is the first draw of the encounter, which cannot give the token item, so the
        // comparison does not depend on the seed.
        Assert.NotEqual(TOKEN, draw.ItemId);
        Assert.False(draw.UsedShield);
        // The sender too must hold the item the master drew, not the one it named itself.
        Assert.All(h.Devices, d => Assert.Equal(draw.ItemId, d.Game.EncounterGame!.GetPlayerById(sender.UserId)!.ActiveItem));
    }

    [Fact]
    public void A_move_checked_after_the_encounter_ended_is_refused_and_its_player_goes_to_the_end()
    {
        DeterminismHarness h = EnterEncounter();
        Device remote = h.Devices[1];
        h.Register(h.Master, new TestArrange { Player = remote.UserId, Hand = [MAGIC] });

        // The move leaves the remote device; the master ends the encounter before it takes the move in.
        remote.Register(new ActionGiftMagic(remote.UserId, h.Master.UserId));
        // Registered on the device and not through the harness, so the two messages cross: no
        // delivery happens until Settle, and the master has already ended the encounter when the
        // gift reaches it.
        h.Master.Register(new TestMarkEnded());
        h.Settle();
        h.AssertInSync();

        foreach (Device d in h.Devices)
        {
            Assert.Empty(d.Game.EncounterGame!.ProvisionalActions);
            // A refused move normally puts the player back to the state before it. Here the
            // encounter is over, so the player goes to its end instead of back into play.
            Assert.Equal((int)EPlayerState.EncounterPhaseEnded, d.Game.GetGamePlayerFromId(remote.UserId)!.LogicStateIndex);
            Assert.DoesNotContain(d.Game.EncounterGame.EncounterHistory.Actions, static x => x.Type == EAction.GiftMagic);
            // The flask was not used up, because the refused gift had no effect on the giver.
            Assert.Equal(MAGIC, d.Game.EncounterGame.GetPlayerById(remote.UserId)!.ActiveItem);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_move_pending_when_the_master_leaves_is_answered_by_the_new_master(bool accepted, bool heirActs)
    {
        DeterminismHarness h = EnterEncounter(3);
        Device oldMaster = h.Devices[0], heir = h.Devices[1];
        // In the third case the heir itself has the open move, so as new master it must answer its
        // own request.
        Device actor = heirActs ? heir : h.Devices[2];
        Device bystander = heirActs ? h.Devices[2] : heir;
        h.Register(oldMaster, new TestArrange { SpawnDanger = BAT, SpawnHealth = 2 });
        h.Register(oldMaster, new TestArrange { Player = actor.UserId, Hand = [SLINGSHOT] });

        // The move reaches the other devices, but the master is gone before it answers.
        actor.Register(new ActionAttackDanger(actor.UserId, 0, accepted ? SLINGSHOT : TOKEN));
        // The old master is left out, so it does not take in the move and cannot answer it. Each
        // of the two first receives its messages and then updates.
        foreach (Device d in new[] { heir, bystander })
        {
            d.Client.Service();
            d.Context.Update();
        }

        // Makes sure the test has reached the situation it is about: the move is known to both
        // remaining devices and still unanswered.
        Assert.Single(heir.Game.EncounterGame!.ProvisionalActions);
        Assert.Single(bystander.Game.EncounterGame!.ProvisionalActions);
        Assert.Equal((int)EPlayerState.WaitForAck, actor.Game.GetGamePlayerFromId(actor.UserId)!.LogicStateIndex);
        h.Drop(oldMaster);
        h.Settle();
        h.AssertInSync();

        Assert.True(heir.Multiplayer.IsMaster());
        foreach (Device d in h.Devices)
        {
            EncounterGame e = d.Game.EncounterGame!;
            Assert.Empty(e.ProvisionalActions);
            Assert.Equal((int)EPlayerState.Encounter, d.Game.GetGamePlayerFromId(actor.UserId)!.LogicStateIndex);
            // The slingshot takes 1 of 2 health. In the refused case the move names the token
            // item, which the actor does not hold, and the bat keeps both.
            Assert.Equal(accepted ? 1 : 2, e.GetDangerByIndex(0).GetTotalHealth());
            Assert.Equal(accepted, e.EncounterHistory.Actions.Exists(static x => x.Type == EAction.AttackDanger));
        }

        h.AssertReplayMatches(actor);
    }

    [Fact]
    public void A_drawn_curse_item_breaks_shields_first_and_then_raises_the_curse()
    {
        // Draws are random (the seed fixes them): draw until the curse item has come twice.
        DeterminismHarness h = EnterEncounter();
        Device m = h.Master;
        string a = m.UserId;
        int tazunDraws = 0;
        // The limit ends the loop if the curse item does not come; the count after the loop then
        // fails the test.
        for (int i = 0; i < 60 && tazunDraws < 2; i++)
        {
            // Long enough for the next draw to be allowed; a second one too soon would be refused,
            // and the last root would not be a new draw.
            h.AdvanceTime(2);
            if (i == 0)
            {
                h.Register(m, new TestArrange { Player = a, Shields = 1 });
            }

            h.Register(m, new ActionDrawItem(a));
            var draw = (ActionDrawItem)m.Game.EncounterGame!.EncounterHistory.Actions[^1];
            // A draw of any other item has no consequences. A missing item is treated the same
            // way, since null never equals the curse type.
            if (draw.Item?.Type != Item.EItemType.Tazun)
            {
                Assert.Empty(draw.Consequences);
                continue;
            }

            tazunDraws++;
            EncounterPlayerData p = m.Game.EncounterGame.GetPlayerById(a)!;
            if (tazunDraws == 1)
            {
                // The shield takes the first curse item: it is used up and the level stays at 0.
                // With no shield left, the second one raises the level to 1.
                Assert.True(draw.UsedShield);
                Assert.Equal(EAction.DamageShield, Assert.Single(draw.Consequences).Type);
                Assert.Equal(0, p.ShieldLevel);
                Assert.Equal(0, p.TazunLevel);
            }
            else
            {
                Assert.False(draw.UsedShield);
                Assert.Equal(EAction.RaiseTazunLevel, Assert.Single(draw.Consequences).Type);
                Assert.Equal(1, p.TazunLevel);
            }
        }

        Assert.Equal(2, tazunDraws);
        h.AssertReplayMatches(h.Devices[1]);
    }

    [Fact]
    public void The_first_draw_and_the_draw_after_helping_never_yield_the_curse_or_the_token()
    {
        DeterminismHarness h = EnterEncounter();
        Device m = h.Master;
        string a = m.UserId, o = h.Devices[1].UserId;
        for (int i = 0; i < 25; i++)
        {
            // The refill of the round before left an unknown item in hand, so the flask is put
            // back each time.
            h.Register(m, new TestArrange { Player = a, Hand = [MAGIC] });
            h.Register(m, new ActionGiftMagic(a, o));
            // Gifts add up and a full token refuses the next one, so the receiver is emptied every
            // round. This also makes the arrange the last root, which is why the gift is read at
            // ^2.
            h.Register(m, new TestArrange { Player = o, TokenMagic = 0f });
            var gift = (ActionGiftMagic)m.Game.EncounterGame!.EncounterHistory.Actions[^2];
            // Single throws unless the gift has exactly one draw below it. In the first round this
            // refill is also the player's first draw of the encounter.
            var refill = (ActionDrawItem)gift.Consequences.Single(static c => c is ActionDrawItem);
            Assert.NotEqual(Item.EItemType.Tazun, refill.Item!.Type);
            Assert.NotEqual(Item.EItemType.Token, refill.Item.Type);
        }

        // Shows that none of the 25 gifts was refused, so every round really tested a refill.
        Assert.Equal(25, m.Game.GetGamePlayerFromId(a)!.GamePlayerStats.NumTimesMagicGifted);
    }

    /// <summary>
    /// Gives the action an id as if it had been registered, without running it, and returns the
    /// same object so the call fits into an expression.
    /// </summary>
    static BaseAction _Executed(BaseAction action, int id)
    {
        action.ActionId = id;
        return action;
    }

    /// <summary>A wrapper whose consequence list holds <paramref name="extra"/>, as a hacked client could send it.</summary>
    static BaseAction _WrapperCarrying(ProvisionalActionBase move, BaseAction extra)
    {
        var wrapper = new ProvisionalActionWrapper(move);
        string json = System.Text.Encoding.UTF8.GetString(GameJson.Shared.Serialize(wrapper));
        string extraJson = System.Text.Encoding.UTF8.GetString(GameJson.Shared.Serialize(extra));
        var tree = Newtonsoft.Json.Linq.JObject.Parse(json);
        tree["m_ActionId"] = 4245;
        ((Newtonsoft.Json.Linq.JArray)tree["m_Consequences"]!).Add(Newtonsoft.Json.Linq.JObject.Parse(extraJson));
        // Built as JSON and read back, because the extra consequence is added to the serialized
        // list and not by running the action. The result is again an ordinary object that the test
        // can send like the other forgeries.
        return GameJson.Shared.Deserialize<BaseAction>(System.Text.Encoding.UTF8.GetBytes(tree.ToString()))!;
    }
}
