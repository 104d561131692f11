/*
 * Fills, shows and clears the card that explains a starting encounter. Init stores the context and
 * hides the card. Show asks the static Content for texts and targets, swaps the old entries for
 * clones of the template and activates the card, while Hide makes its groups transparent,
 * deactivates it and destroys the entries. Init has to run before Show, which otherwise logs an
 * error and changes nothing. Content only reads the context and touches no view state, so its
 * result can be checked without a card.
 */
using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Vesk.Debugging;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>One goal line of the instructions card: the record whose picture it shows, its name key, the amount and where the picture comes from.</summary>
public sealed record InstructionTarget(TazunAsset Picture, string NameKey, int Amount, string Bundle, string? Variation);

/// <summary>What the instructions card says for the encounter being started: the goal, the duration and the targets.</summary>
public sealed record InstructionContent(Encounter.EGameMode Mode, string Description, string? Duration, IReadOnlyList<InstructionTarget> Targets);

/// <summary>
/// The card shown as an encounter starts: the goal of the mode being played, the duration, and one entry per
/// thing to defeat. The show and hide steps animate its dividers, shadows and groups. Logs on "EncounterInstructionsView".
/// </summary>
public sealed class EncounterInstructionsView : Component, IEncounterSceneChildView
{
    public const string CHANNEL = "EncounterInstructionsView";

    public Image? m_LeftDivider;
    public Image? m_RightDivider;
    public Image? m_BgShadow1;
    public Image? m_BgShadow2;
    public CanvasGroup? m_InfoGroup;
    public CanvasGroup? m_DividerGroup;
    public Transform? m_Container;
    public Transform? m_DurationParent;
    public TextLabel? m_Description;
    public TextLabel? m_DurationLbl;
    public EncounterTargetView? m_EncounterTargetTemplate;
    public TextLabel? m_DurationCaption;
    /// <summary>
    /// Localization key for the caption; while it is empty, Init leaves the caption's text as it
    /// was.
    /// </summary>
    public string m_DurationTerm = string.Empty;

    GameContext? m_GameContext;
    /// <summary>
    /// Clones made by Show and owned by this view; Cleanup destroys them.
    /// </summary>
    readonly List<EncounterTargetView> m_EncounterTargets = [];

    public Image? LeftDivider => m_LeftDivider;

    public Image? RightDivider => m_RightDivider;

    public Image? BgShadow1 => m_BgShadow1;

    public Image? BgShadow2 => m_BgShadow2;

    public CanvasGroup? InfoGroup => m_InfoGroup;

    public CanvasGroup? DividerGroup => m_DividerGroup;

    public IReadOnlyList<EncounterTargetView> Targets => m_EncounterTargets;

    public bool IsShown => ViewUtil.Live(gameObject) && gameObject.activeSelf;

    public string Description => m_Description?.text ?? string.Empty;

    /// <summary>
    /// Null means the duration row is switched off. Only the row's own flag is tested and Hide does
    /// not touch it, so the last text can still be returned while the card is hidden.
    /// </summary>
    public string? DurationText => m_DurationParent is { } d && ViewUtil.Live(d) && d.gameObject.activeSelf ? m_DurationLbl?.text : null;

    /// <summary>How many times the card was shown since the game's views were set up.</summary>
    public int ShowCount { get; private set; }

    public void Init(GameContext gameContext)
    {
        m_GameContext = gameContext;
        // Only empties the list; destroying the entries is Cleanup's work.
        m_EncounterTargets.Clear();
        if (m_EncounterTargetTemplate is { } template && ViewUtil.Live(template))
        {
            template.gameObject.SetActive(false);
        }

        if (m_DurationCaption is { } caption && ViewUtil.Live(caption) && m_DurationTerm.Length > 0)
        {
            caption.text = U.GetLocalization(m_DurationTerm);
        }

        gameObject.SetActive(false);
    }

    /// <summary>
    /// Runs from Hide and again at the start of each successful Show, so entries do not pile up.
    /// The live check covers entries that were destroyed before this call.
    /// </summary>
    public void Cleanup()
    {
        foreach (EncounterTargetView target in m_EncounterTargets)
        {
            if (ViewUtil.Live(target))
            {
                EngineObject.Destroy(target.gameObject);
            }
        }

        m_EncounterTargets.Clear();
    }

    public void Show(float timeLimit)
    {
        // Both failures return before Cleanup, so a card already on screen keeps its entries and
        // texts.
        if (m_GameContext is not { } context || Content(context, timeLimit) is not { } content)
        {
            M.LogError(CHANNEL, "No started encounter to explain");
            return;
        }

        Cleanup();
        foreach (InstructionTarget target in content.Targets)
        {
            // Without a template or container no entry can be made, but the loop only ends here:
            // the texts are still filled and the card appears without targets.
            if (m_EncounterTargetTemplate is not { } template || !ViewUtil.Live(template) || m_Container is not { } container)
            {
                break;
            }

            EncounterTargetView entry = EngineObject.Instantiate(template, container);
            // Init switched the template off, so each clone is switched on explicitly.
            entry.gameObject.SetActive(true);
            m_EncounterTargets.Add(entry);
            // The record's runtime type selects the Init overload. Content builds targets from
            // these two types alone; a third would need its own case, or its entry would stay
            // unfilled.
            switch (target.Picture)
            {
                case Danger danger:
                    entry.Init(danger, target.NameKey, target.Amount, target.Bundle, "encounter", target.Variation);
                    break;
                case Encounter encounter:
                    entry.Init(encounter, target.NameKey, target.Amount, target.Bundle, "encounter", target.Variation);
                    break;
            }
        }

        ViewUtil.SetActive(m_DurationParent, content.Duration is not null);
        if (m_DurationLbl is { } duration && ViewUtil.Live(duration))
        {
            duration.text = content.Duration ?? string.Empty;
        }

        // New entries are added behind the existing children, so the row is moved to the end to
        // stay after them when it shares their container.
        m_DurationParent?.SetAsLastSibling();
        if (m_Description is { } description && ViewUtil.Live(description))
        {
            description.text = content.Description;
        }

        // Activated last, once entries and texts are in place.
        gameObject.SetActive(true);
        ShowCount++;
    }

    /// <summary>
    /// Show does not raise these alphas again, so whatever animates the card in has to do it.
    /// </summary>
    public void Hide()
    {
        if (m_InfoGroup is { } info && ViewUtil.Live(info))
        {
            info.alpha = 0f;
        }

        if (m_DividerGroup is { } dividers && ViewUtil.Live(dividers))
        {
            dividers.alpha = 0f;
        }

        gameObject.SetActive(false);
        Cleanup();
    }

    /// <summary>
    /// What the card says for the newest started encounter, by the mode actually played; null when no encounter
    /// has started (or its record is gone).
    /// </summary>
    public static InstructionContent? Content(GameContext context, float timeLimit)
    {
        TazunDataStore store = context.DataStore;
        if (context.GameData.GameHistory.FindLastActionOf(EAction.Undefined, [EAction.StartEncounter]) is not ActionStartEncounter start
            || string.IsNullOrEmpty(start.EncounterId) || store.GetMetadata<Encounter>(ETazunDataType.Encounter, start.EncounterId) is not { } record)
        {
            return null;
        }

        Encounter.EGameMode mode = start.GameMode;
        Danger? firstDanger = null;
        // Takes the first type of the first enabled locator that lists any. The search stops there
        // even if that danger has no record, which leaves firstDanger null and BeatTheAlpha
        // without a target.
        foreach (DangerLocator locator in store.GetDangerLocatorsForPreset(record.DangerLocatorPreset))
        {
            if (locator.Enabled && locator.DangerTypes.Length > 0)
            {
                firstDanger = store.GetDanger(locator.DangerTypes[0]);
                break;
            }
        }

        // The enum member's name is part of the key, for example
        // "Encounters/Text/SurvivalDescription", so renaming a mode also means renaming its text.
        string description = U.GetLocalization("Encounters/Text/" + mode + "Description");
        string? duration = TeamHudRules.Duration(timeLimit);
        EncounterGame? running = context.GameData.EncounterGame;
        // The running game's total wins; the start action's number is used only while no game
        // exists.
        int total = running?.TotalDangers ?? start.EncounterTotalDangers;
        var targets = new List<InstructionTarget>();
        switch (mode)
        {
            case Encounter.EGameMode.DefeatKeyDangers:
                {
                    // An empty or missing array from the running game falls back to the counts in
                    // the start action.
                    int[] counts = running?.KeyDangerCounts is { Length: > 0 } k ? k : start.EncounterKeyDangerCounts;
                    for (int i = 0; i < record.DangerTypes.Length; i++)
                    {
                        // Counts pair with DangerTypes by index, and a missing count is zero. With
                        // three types and counts 2 and 0, only the first type gets a target.
                        int count = i < counts.Length ? counts[i] : 0;
                        if (count > 0 && store.GetDanger(record.DangerTypes[i]) is { } danger)
                        {
                            targets.Add(new InstructionTarget(danger, "Dangers/Text/" + danger.Name, count, "dangers_ui", null));
                        }
                    }

                    break;
                }

            case Encounter.EGameMode.BeatTheAlpha:
                // Placeholder 0 takes the encounter's name and 1 the text of its type.
                description = _Format(description, U.GetLocalization(record.NameLocalisationKey), U.GetLocalization("Encounters/Text/" + record.EncounterType));
                if (firstDanger is not null)
                {
                    // The amount is fixed at 1, and the entry carries the encounter's name instead
                    // of the danger's.
                    targets.Add(new InstructionTarget(firstDanger, record.NameLocalisationKey, 1, "dangers_ui", "Alpha"));
                }

                break;
            case Encounter.EGameMode.Survival:
                description = _Format(description, U.GetLocalization(record.NameLocalisationKey));
                // Dropped even when the time limit gave a text; the null makes Show hide the
                // duration row.
                duration = null;
                targets.Add(_EncounterTarget(store, record, total));
                break;
            // Other modes show their description unformatted, so a placeholder in it would appear
            // literally.
            default:
                targets.Add(_EncounterTarget(store, record, total));
                break;
        }

        return new InstructionContent(mode, description, duration, targets);
    }

    // The encounter's own picture when the content has one; otherwise its first danger's, as the counter beside the timer shows.
    static InstructionTarget _EncounterTarget(TazunDataStore store, Encounter record, int total) =>
        EncounterSprites.ByName(EncounterSprites.GeneratedName(record)) is null && record.DangerTypes.Length > 0 && store.GetDanger(record.DangerTypes[0]) is { } first
            ? new InstructionTarget(first, record.NameLocalisationKey, total, "dangers_ui", null)
            : new InstructionTarget(record, record.NameLocalisationKey, total, "encounters", null);

    // Content texts with placeholders take the names; a text with broken braces is shown as it stands.
    static string _Format(string format, params object[] args)
    {
        // A placeholder beyond the arguments also throws FormatException, for example index 2 with
        // two names, and so returns the raw text.
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
