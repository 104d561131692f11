/*
 * Turns the scene held by a kit into text lines, which the tests join and compare for equality. Of
 * writes the dangers, the hunter, the players, the banner and the overlay in a fixed order, using
 * _Hud for panels and F and _V for numbers. Danger views are listed in the order the phase view
 * holds them, so the same dangers in another order do not match.
 */
using System.Globalization;
using Tazun.Data;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Materials;

namespace Tazun.Tests.Views.EncounterScene;

/// <summary>What the encounter scene shows, as lines to compare: dangers, panels, the hunter, the players' widgets and the banner.</summary>
public static class SceneSnapshot
{
    public static List<string> Of(EncounterSceneKit kit)
    {
        var lines = new List<string>();
        EncounterPhaseView phase = kit.PhaseView;
        EncounterGame? encounter = kit.Game.EncounterGame;
        lines.Add("intro " + phase.EncounterIntroPlayedFlag);
        var shown = new List<EncounterDangerView>();
        foreach (EncounterDangerView view in phase.DangerViews)
        {
            if (!ViewUtil.Live(view))
            {
                continue;
            }

            EncounterDanger? danger = view.DangerInstance;
            shown.Add(view);
            string dissolve = view.DangerRenderer is { } r ? F(r.properties.GetFloat(ShaderProperty.UseDissolveId)) + "/" + F(r.properties.GetFloat(ShaderProperty.DissolveTimeId)) : "-";
            lines.Add("danger " + danger?.Index + " shown " + view.IsShown + " dissolve " + dissolve + " shadow " + F(view.ShadowValue) + " look " + view.ModifierLook + " at " + _V(view.transform.localPosition)
                + " panel " + _Hud(view.EncounterHUDView));
        }

        // Goes from the rules to the scene, the reverse of the loop above, so an active danger
        // without a view appears as "has view False".
        foreach (EncounterDanger danger in encounter?.GetActiveDangers() ?? [])
        {
            lines.Add("active " + danger.Index + " has view " + (phase.GetEncounterDangerViewForEncounterDangerInstance(danger) is not null));
        }

        KorrowView? hunter = phase.KorrowView;
        if (hunter is not null)
        {
            lines.Add("hunter shown " + hunter.IsShown + " portrait " + hunter.PortraitSprite?.Name + " panel " + _Hud(hunter.EncounterHUDView));
        }

        foreach (StagePlayerView? view in kit.GameView?.PlayerViews ?? [])
        {
            if (view is null)
            {
                continue;
            }

            // A help badge that is missing or not live is written as "-", one that exists but is
            // hidden as "False", so the two count as different scenes.
            lines.Add("player " + view.PlayerId + " at " + view.transform.parent?.gameObject.name + " active " + view.gameObject.activeSelf + " trapped " + view.Trapped
                + " vines " + view.VinesLevel + " panel " + _Hud(view.EncounterHUDView) + " help " + (view.TrappedHelpView is { } help && ViewUtil.Live(help) ? help.IsVisible.ToString() : "-")
                + " shields " + (view.ShieldView is { } row && ViewUtil.Live(row) ? F(row.RowAlpha) : "-"));
        }

        // The text of an inactive banner is left out, so wording remaining from an earlier loss
        // makes no difference.
        lines.Add("loss " + (phase.EncounterLossView is { } loss && loss.gameObject.activeSelf ? loss.Text : "-"));
        // The overlay's growth follows the encounter clock (the top display drives it from the time used), and a quick
        // load resumes that clock from the save's last action: only whether the overlay is there is the scene's.
        lines.Add("growth " + (phase.Tazunification is not null ? "on" : "-"));
        return lines;
    }

    /// <summary>
    /// A full-size panel with two slots and three of five segments shown reads "visible 1 slots 2
    /// bar 3/5+", where the plus marks an active bar object. No panel, or one that is not live,
    /// gives "-".
    /// </summary>
    static string _Hud(IEncounterHUDView? hud)
    {
        if (hud is not EncounterHUDViewBase panel || !ViewUtil.Live(panel))
        {
            return "-";
        }

        ThreatLevelBarView? bar = panel.GetThreatLevelBar();
        string vines = panel.GetVinesGripBarView() is { } grip && ViewUtil.Live(grip) ? " grip " + F(grip.GetCurrentFillValue()) + (grip.gameObject.activeSelf ? "+" : "") : string.Empty;
        return (panel.gameObject.activeSelf ? "visible " : "hidden ") + F(panel.transform.localScale.X) + " slots " + panel.SlotKeys.Count
            + " bar " + (bar is null ? "-" : bar.ShownCount + "/" + bar.SegmentCount + (bar.gameObject.activeSelf ? "+" : "")) + vines;
    }

    /// <summary>
    /// Rounding to two decimals hides tiny differences: 0.998 and 1 both read "1". The invariant
    /// culture keeps the decimal point from becoming a comma, which _V uses as its separator.
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    static string _V(System.Numerics.Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);
}
