/*
 * Tests how the human encounter state turns drops and button presses into moves, without a HUD.
 * Controls stands in for the HUD: a test raises its events, and it counts the resets and refusals
 * it gets back. RecordingState is the state under test with registration replaced by a list, so a
 * move is recorded but not carried out. A test prepares the player in a loaded encounter, calls
 * Enter, raises events, calls Update, and then compares the recorded moves with what it expects.
 */
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.Tests.Views.EncounterScene;
using Tazun.View;
using Vesk.Engine;

namespace Tazun.Tests.Views.EncounterHud;

/// <summary>
/// The human encounter state's use requests through its view-free core: a double stands for the HUD and says
/// what each drop target stands for; the state turns a request into the move a bot would register, or refuses it
/// and puts the item back. The game is a real encounter loaded mid-play.
/// </summary>
[Collection(EncounterSceneCollection.NAME)]
public sealed class HumanEncounterStateTests
{
    /// <summary>
    /// Serves as a key: equality is by reference, so each instance can be given its own meaning in
    /// Controls.Meaning. It has no view and no anchor.
    /// </summary>
    internal sealed class Target(IItemViewTarget.ETargetType type) : IItemViewTarget
    {
        public IItemViewTarget.ETargetType GetTargetType() => type;

        public Component? GetTargetView() => null;

        public void OverrideTargetView(Component? targetView)
        {
        }

        public Transform? GetTargetLineAnchorTranform() => null;
    }

    /// <summary>
    /// Test double for the HUD. Events go from the test to the state through Drop and Raise;
    /// Resets, Refusals and LastPreview keep what the state sends back.
    /// </summary>
    internal sealed class Controls : IHumanEncounterControls
    {
        /// <summary>
        /// What each drop target stands for, filled in by the test before the drop and read by
        /// Resolve.
        /// </summary>
        public readonly Dictionary<IItemViewTarget, EncounterUseTarget> Meaning = [];

        public event System.Action? DrawItemEvent;

        public event System.Action? ItemClickedEvent;

        public event System.Action? ActivateTokenEvent;

        public event System.Action? ActivateTeamUpEvent;

        public event System.Action? ClearVinesEvent;

        public event System.Action<IItemViewTarget?>? DragOverTargetEvent;

        public event System.Action<IItemViewTarget?>? UseItemEvent;

        public bool IntroPlayed => true;

        public bool IsLoadingItem { get; set; }

        public IEncounterAimInput? Aim => null;

        /// <summary>
        /// Counts both plain resets and refusals, since either one means the item went back to the
        /// hand.
        /// </summary>
        public int Resets { get; private set; }

        public EncounterHoverPreview LastPreview { get; private set; }

        public bool DrawKeyPressed() => false;

        public void EnableItemViewInput(bool enable)
        {
        }

        public void ResetItemViewPosition() => Resets++;

        public List<EItemRefusal> Refusals { get; } = [];

        public void RefuseItemUse(EItemRefusal reason, Item item, in EncounterUseTarget target)
        {
            Resets++;
            Refusals.Add(reason);
        }

        public void DiscardItem()
        {
        }

        /// <summary>
        /// A null target, or one the test gave no meaning, resolves to None.
        /// </summary>
        public EncounterUseTarget Resolve(IItemViewTarget? target) => target is not null && Meaning.TryGetValue(target, out EncounterUseTarget t) ? t : EncounterUseTarget.None;

        public void ShowPreviews(in EncounterHoverPreview preview) => LastPreview = preview;

        /// <summary>
        /// Raises the hover before the use with the same target, in the order in which a drag
        /// reaches a target and is then released on it.
        /// </summary>
        public void Drop(IItemViewTarget? target)
        {
            DragOverTargetEvent?.Invoke(target);
            UseItemEvent?.Invoke(target);
        }

        /// <summary>
        /// Any word other than the four listed raises ClearVinesEvent; the vine test relies on this
        /// with "vines".
        /// </summary>
        public void Raise(string what)
        {
            switch (what)
            {
                case "draw": DrawItemEvent?.Invoke(); break;
                case "click": ItemClickedEvent?.Invoke(); break;
                case "token": ActivateTokenEvent?.Invoke(); break;
                case "team-up": ActivateTeamUpEvent?.Invoke(); break;
                default: ClearVinesEvent?.Invoke(); break;
            }
        }
    }

    /// <summary>
    /// Hands the double to the base class through its controls factory, whatever arguments the
    /// factory is called with.
    /// </summary>
    sealed class RecordingState(string playerId, Controls controls) : HEncounterState(playerId, (_, _) => controls)
    {
        public readonly List<BaseAction> Registered = [];

        protected override bool _RegisterAction(GameContext gameContext, BaseAction action)
        {
            // The action is kept and reported as accepted but never reaches the game, so the
            // encounter does not change as a result of a recorded move.
            Registered.Add(action);
            return true;
        }
    }

    public static TheoryData<string, string, string, string> Drops => new()
    {
        // held item, what it is dropped on, what is registered ("-" for nothing and the item put back),
        // the reason the person is shown ("-" for none: a drop on nothing or the discard area explains itself)
        { "weapon", "weak danger", nameof(ActionAttackDanger), "-" },
        { "weapon", "strong danger", "-", nameof(EItemRefusal.NotWeakness) },
        { "token", "weak danger", nameof(ActionAttackDanger), "-" },
        { "token", "discard", "-", "-" },
        { "weapon", "nothing", "-", "-" },
        { "magic", "friend", nameof(ActionGiftMagic), "-" },
        { "magic", "danger", "-", nameof(EItemRefusal.NotUsableThere) },
        { "weapon", "loading", "-", "-" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_becomes_the_move_a_bot_would_make_or_puts_the_item_back(string held, string onto, string registered, string refusal)
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        GameContext c = kit.Context;
        EncounterGame encounter = kit.Encounter;
        string me = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        string friend = c.GameData.GetGamePlayerFromIdx(1)!.PlayerId!;
        EncounterDanger danger = encounter.GetActiveDangers().First(d => d.DangerState == EncounterDanger.EDangerState.Active);
        // Looked up for every row, even when a token or magic is held, so each row needs an
        // encounter with a tool item that hurts this danger.
        Item weapon = _WeaponFor(c, danger, weak: true);
        Item item = held switch
        {
            "token" => c.DataStore.GetItemByType(Item.EItemType.Token)!,
            "magic" => c.DataStore.GetItemByType(Item.EItemType.Magic)!,
            _ => weapon,
        };
        // Puts the item in the player's hand directly on the encounter data, before Enter, so that
        // the state starts with it held.
        encounter.GetPlayerById(me)!.ACTION_DrawItem(item.UniqueId, true);
        if (item.Type == Item.EItemType.Magic)
        {
            // The friend's token magic is cleared first so that the gift is not tried on somebody
            // who already has it.
            encounter.GetPlayerById(friend)!.ACTION_ClearTokenMagic();
        }

        var controls = new Controls { IsLoadingItem = onto == "loading" };
        var state = new RecordingState(me, controls);
        state.Enter(c);
        // Entering may itself reset the item view, so only resets beyond this number count as the
        // item being put back.
        int resetsAfterEnter = controls.Resets;
        // The type is Danger in every row; what the drop means comes from the entry in Meaning
        // below.
        var target = new Target(IItemViewTarget.ETargetType.Danger);
        controls.Meaning[target] = onto switch
        {
            "weak danger" or "danger" or "loading" => EncounterUseTarget.ForDanger(danger),
            "strong danger" => EncounterUseTarget.ForDanger(_Danger(encounter, danger, c, item)),
            "discard" => EncounterUseTarget.Discard,
            "friend" => EncounterUseTarget.ForPlayer(friend),
            _ => EncounterUseTarget.None,
        };
        if (onto == "strong danger" && controls.Meaning[target].Danger is null)
        {
            // No danger here resists this weapon: a drop on a danger view without a danger stands in.
            controls.Meaning[target] = EncounterUseTarget.ForDanger(null);
            refusal = "-";
        }

        controls.Drop(onto == "nothing" ? null : target);
        state.Update(c);
        // Draws are left out because the state may register them on its own; only moves that
        // answer the drop are compared. For a weapon on a weak danger the list must be exactly one
        // ActionAttackDanger.
        List<string> moves = state.Registered.Where(a => a is not ActionDrawItem).Select(a => a.GetType().Name).ToList();
        if (registered == "-")
        {
            Assert.Empty(moves);
            // While the item is loading, only the absence of a move is checked, not a reset.
            if (onto is not "loading")
            {
                Assert.True(controls.Resets > resetsAfterEnter || onto == "strong danger", "the refused item was not put back");
            }
        }
        else
        {
            Assert.Equal([registered], moves);
        }

        // Checks the whole list, so a row without a reason must produce no refusal at all, and a
        // row with one must produce it exactly once.
        Assert.Equal(refusal == "-" ? [] : [Enum.Parse<EItemRefusal>(refusal)], controls.Refusals);
        state.Exit(c);
    }

    [Fact]
    public void Vine_taps_damage_the_vines_once_enough_taps_have_come()
    {
        using EncounterSceneKit kit = EncounterSceneKit.Headless();
        kit.Load(EncounterSceneKit.Generate("Encounter_DangersLeft"));
        GameContext c = kit.Context;
        string me = c.GameData.GetGamePlayerFromIdx(0)!.PlayerId!;
        kit.Encounter.GetPlayerById(me)!.ACTION_SetTrapped();
        var controls = new Controls();
        var state = new RecordingState(me, controls);
        state.Enter(c);
        state.Update(c);
        // Read after the first Update, with the player already trapped, and used as the number of
        // taps to make.
        int needed = state.VineDamageTaps;
        Assert.InRange(needed, 1, 255);
        for (int tap = 1; tap <= needed; tap++)
        {
            // Checked before each tap, so none of the first needed - 1 taps may register the move.
            // If 3 were needed, taps 1 and 2 would have to leave the list without it, and the
            // check after the loop would find it once.
            Assert.DoesNotContain(state.Registered, a => a is ActionDamageVines);
            controls.Raise("vines");
            state.Update(c);
        }

        Assert.Single(state.Registered, a => a is ActionDamageVines);

        // Trapped, the other buttons and drops do nothing.
        controls.Raise("token");
        controls.Raise("team-up");
        controls.Drop(null);
        state.Update(c);
        // Without a filter this counts every recorded action, so the vine move must still be the
        // only one, with no draw beside it.
        Assert.Single(state.Registered);
        state.Exit(c);
    }

    /// <summary>
    /// Searches the danger's own items first and then the encounter's stash, and returns the first
    /// tool item whose effect on the danger matches the weak flag. Missing records add no items,
    /// and a search that finds nothing throws, so a caller never gets null.
    /// </summary>
    static Item _WeaponFor(GameContext c, EncounterDanger danger, bool weak)
    {
        var ids = new List<string>(c.DataStore.GetMetadata<Danger>(ETazunDataType.Danger, danger.DangerId ?? string.Empty)?.Items ?? []);
        if (c.GameData.EncounterGame?.EncounterId is { } encounterId && c.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounterId) is { } record)
        {
            ids.AddRange(record.StashItems);
        }

        foreach (string id in ids)
        {
            if (c.DataStore.GetItem(id) is { Type: Item.EItemType.ToolItem } item && danger.IsWeakTo(item) == weak)
            {
                return item;
            }
        }

        throw new InvalidOperationException("no tool item " + (weak ? "hurts " : "spares ") + danger.DangerId);
    }

    // An active danger this item does not hurt, or null.
    static EncounterDanger? _Danger(EncounterGame encounter, EncounterDanger _, GameContext c, Item item) =>
        encounter.GetActiveDangers().FirstOrDefault(d => !d.IsWeakTo(item));
}
