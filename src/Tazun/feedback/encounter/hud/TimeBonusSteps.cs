using System.Globalization;
using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.View;
using Vesk.Utils;

namespace Tazun.Feedback;

/// <summary>
/// The time a beaten danger grants, "+N" seconds, popping up at the danger, holding, then flying to the
/// encounter timer while it fades. Nothing shows when the danger's view is already gone.
/// </summary>
internal sealed class FeedbackEncounterInfoTimeBonus(GameContext gameContext, EncounterDangerView? defeatedDanger, float timeBonus)
    : FeedbackFlyingAmount(gameContext, timeBonus, EValueChangeType.Time, 0.35f, 0.35f, 0.35f)
{
    /// <summary>"+" and the seconds in short form: 5 reads "+5", 2.5 reads "+2.5" (float noise such as 0.90000004 reads "+0.9").</summary>
    public override string Text => "+" + Points.ToString("0.##", CultureInfo.InvariantCulture);

    protected override float _FontSize => TIME_BONUS_FONT_SIZE;

    protected override bool _GrowsInFlight => false;

    protected override Vector3? _StartPoint()
    {
        if (defeatedDanger is null || !ViewUtil.Live(defeatedDanger) || EncounterViewLookup.Camera(m_GameContext) is not { } camera)
        {
            return null;
        }

        Vector3 world = defeatedDanger.GetPositionForTimeBonus();
        return float.IsPositiveInfinity(world.X) ? null : _Flat(camera.WorldToScreenPoint(world));
    }

    protected override Vector3? _EndPoint() => InfoView.Of(m_GameContext) is { } info ? _Flat(info.GetPositionForTimeBonus()) : null;
}
