using System.Numerics;
using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Drawing;

namespace Tazun.Input;

/// <summary>
/// The geometry of pad aiming: the targets of a frame (spawn points, the hunter, the players), the sectors
/// the stick picks them by, and the hunter's aim point. Everything here is rebuilt every frame the local
/// human aims, so a danger that spawns or dies changes the sectors at once.
/// </summary>
internal static class EncounterControllerInputUtils
{
    /// <summary>
    /// The aiming angle of a direction: 180 degrees minus its polar angle, in -180..180, so left is 0, up
    /// 90, right 180 and down -90 (angles grow clockwise on screen).
    /// </summary>
    public static float AngleOf(Vector2 direction) => U.AngleFromNormalisedPosition(direction, true);

    // ---------------------------------------------------------------- targets of a frame

    /// <summary>The frame's targets (hunter, spawn points, players) in the distribution the settings choose.</summary>
    public static EncounterInputTarget[] CreateInputTargets(GameContext gameContext, string? playerId, EncounterControllerInputSettings settings)
    {
        List<EncounterInputTarget> targets = CreateDangerTargetsBasedOnPreset(gameContext, playerId, settings);
        targets.AddRange(CreatePlayerTargets(gameContext, playerId, settings));
        EncounterInputTarget[] array = [.. targets];
        return settings.InputTargetDistribution switch
        {
            EInputTargetDistribution.ScreenPositionBased => _DistributeScreenPositionBased(array, settings),
            EInputTargetDistribution.SliceBased => DistributeSliceBased(array, settings),
            _ => [],
        };
    }

    /// <summary>The hunter (when he is in play and his drop target shows) and one target per enabled spawn point of the encounter's preset.</summary>
    public static List<EncounterInputTarget> CreateDangerTargetsBasedOnPreset(GameContext gameContext, string? playerId, EncounterControllerInputSettings settings)
    {
        List<EncounterInputTarget> targets = [];
        EncounterGame? encounter = gameContext.GameData.EncounterGame;
        EncounterPhaseView? phase = EncounterViewLookup.PhaseView(gameContext);
        if (encounter is null || phase is null)
        {
            return targets;
        }

        if (encounter.KorrowData.KorrowState != EKorrowState.Disabled && _HunterTargetNode(gameContext) is { } hunterNode)
        {
            Vector2 input = RelativeScreenPosition(gameContext, hunterNode.position, settings.ScreenPointDangers);
            targets.Add(new EncounterInputTarget
            {
                InputTargetType = EncounterInputTarget.ETargetType.Korrow,
                WorldPosition = KorrowWorldPosition(gameContext, settings.DrawLineKorrowDistance),
                InputPosition = input,

                // The hunter's sector starts from his own direction, like every other target's.
                InputAngle = AngleOf(input),
                ItemViewTarget = phase.KorrowView?.ItemViewTarget,
            });
        }

        Encounter? record = string.IsNullOrEmpty(encounter.EncounterId) ? null : gameContext.DataStore.GetMetadata<Encounter>(ETazunDataType.Encounter, encounter.EncounterId);
        if (record is null)
        {
            return targets;
        }

        IReadOnlyList<DangerLocator> all = gameContext.DataStore.GetDangerLocatorsForPreset(record.DangerLocatorPreset);
        int enabled = 0;
        foreach (DangerLocator locator in all)
        {
            enabled += locator.Enabled ? 1 : 0;
        }

        if (enabled == 0)
        {
            return targets;
        }

        EncounterDanger[] active = encounter.GetActiveDangers();
        DangerLocatorPresetView? preset = phase.GetOrLoadDangerLocatorPreset(record.DangerLocatorPreset);
        foreach (DangerLocator locator in all)
        {
            if (!locator.Enabled)
            {
                continue;
            }

            EncounterDanger? danger = null;
            foreach (EncounterDanger candidate in active)
            {
                if (candidate.LocatorId == locator.UniqueId)
                {
                    danger = candidate;
                }
            }

            bool live = danger is { DangerState: EncounterDanger.EDangerState.Active };
            Vector3 node = preset?.GetDangerLocatorByName(locator.LocatorName)?.transform.position ?? Vector3.Zero;
            Vector3 world = node + settings.DrawLineDangerLocatorOffset;
            Vector2 input = RelativeScreenPosition(gameContext, _ToScreen(gameContext, world), settings.ScreenPointDangers);
            targets.Add(new EncounterInputTarget
            {
                InputTargetType = live ? EncounterInputTarget.ETargetType.Danger : EncounterInputTarget.ETargetType.Empty,
                WorldPosition = world,
                InputPosition = input,
                InputAngle = AngleOf(input),
                InputAngleSize = 90f / enabled,
                ItemViewTarget = live ? phase.GetEncounterDangerViewForEncounterDangerInstance(danger)?.ItemViewTarget : null,
            });
        }

        return targets;
    }

    /// <summary>One target per encounter player (the local one included), at the character.</summary>
    public static List<EncounterInputTarget> CreatePlayerTargets(GameContext gameContext, string? playerId, EncounterControllerInputSettings settings)
    {
        List<EncounterInputTarget> targets = [];
        EncounterPlayerData[] players = gameContext.GameData.EncounterGame?.EncounterPlayers ?? [];
        if (players.Length == 0)
        {
            return targets;
        }

        foreach (EncounterPlayerData player in players)
        {
            IEncounterPlayerView? view = EncounterViewLookup.PlayerView(gameContext, player.PlayerId);
            var controls = view as IPlayerEncounterControlsView;
            Vector3 world = controls?.CharacterPosition ?? view?.transform.position ?? Vector3.Zero;
            Vector2 input = RelativeScreenPosition(gameContext, _ToScreen(gameContext, world), settings.ScreenPointPlayers);
            targets.Add(new EncounterInputTarget
            {
                InputTargetType = EncounterInputTarget.ETargetType.Player,
                WorldPosition = world,
                InputPosition = input,
                InputAngle = AngleOf(input),
                InputAngleSize = 90f / players.Length,
                ItemViewTarget = controls?.ItemViewTarget,
            });
        }

        return targets;
    }

    /// <summary>
    /// A screen point relative to a centre offset (in half camera sizes from the camera's centre), divided by
    /// the shorter side of the camera's pixel rectangle.
    /// </summary>
    public static Vector2 RelativeScreenPosition(GameContext gameContext, Vector3 screenPoint, Vector2 centreOffset)
    {
        SceneCamera? camera = EncounterViewLookup.Camera(gameContext);
        Rect rect = camera is null ? new Rect(0f, 0f, 1920f, 1080f) : camera.pixelRect;
        return RelativeScreenPosition(new Vector2(screenPoint.X, screenPoint.Y), rect, centreOffset);
    }

    /// <summary>The relative position in a pixel rectangle (x, y, width, height).</summary>
    public static Vector2 RelativeScreenPosition(Vector2 p, Rect pixelRect, Vector2 centreOffset)
    {
        float w = pixelRect.width;
        float h = pixelRect.height;
        float s = MathF.Min(w, h);
        if (s <= 0f)
        {
            return Vector2.Zero;
        }

        float cx = pixelRect.x + (w / 2f);
        float cy = pixelRect.y + (h / 2f);
        return new Vector2((p.X - (cx + (centreOffset.X * w / 2f))) / s, (p.Y - (cy + (centreOffset.Y * h / 2f))) / s);
    }

    /// <summary>The first target whose sector holds the stick, or null.</summary>
    public static EncounterInputTarget? GetActiveInputTarget(Vector2 stick, EncounterInputTarget[] targets, EncounterControllerInputSettings settings)
    {
        foreach (EncounterInputTarget target in targets)
        {
            if (Contains(target, stick, settings))
            {
                return target;
            }
        }

        return null;
    }

    /// <summary>Whether the stick, pushed past the dead zone, points into the target's sector (lower edge included, upper excluded).</summary>
    public static bool Contains(EncounterInputTarget target, Vector2 stick, EncounterControllerInputSettings settings)
    {
        if (stick.LengthSquared() < settings.DeadZone * settings.DeadZone)
        {
            return false;
        }

        float a = AngleOf(stick);
        float diff = a - target.InputAngle;
        if (diff > 180f)
        {
            a -= 360f;
        }
        else if (diff < -180f)
        {
            a += 360f;
        }

        return target.InputAngleMin <= a && a < target.InputAngleMax;
    }

    // ---------------------------------------------------------------- distributions

    /// <summary>
    /// Each target's sector reaches from the direction of the midpoint towards its angular predecessor to
    /// the midpoint towards its successor. With two targets or fewer those sectors would be empty, so the
    /// slice layout is used instead.
    /// </summary>
    public static EncounterInputTarget[] _DistributeScreenPositionBased(EncounterInputTarget[] targets, EncounterControllerInputSettings settings)
    {
        if (targets.Length <= 2)
        {
            return DistributeSliceBased(targets, settings);
        }

        EncounterInputTarget[] copies = _CopyTargets(targets);
        EncounterInputTarget[] order = [.. copies.OrderBy(t => t.InputAngle)];
        int n = order.Length;
        var mids = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            mids[k] = (order[k].InputPosition + order[(k + 1) % n].InputPosition) * 0.5f;
        }

        for (int k = 0; k < n; k++)
        {
            float b = AngleOf(mids[(k + n - 1) % n]);
            float g = U.NormaliseAngleDegrees(AngleOf(mids[k]) - b) / 2f;
            order[k].InputAngle = U.NormaliseAngleDegrees(b + g);
            order[k].InputAngleSize = MathF.Abs(g);
        }

        return copies;
    }

    /// <summary>Dangers, empty spawn points and the hunter tile the upper arc left to right; players the rest, right to left through the bottom.</summary>
    public static EncounterInputTarget[] DistributeSliceBased(EncounterInputTarget[] targets, EncounterControllerInputSettings settings)
    {
        EncounterInputTarget[] copies = _CopyTargets(targets);
        EncounterInputTarget[] others = [.. copies.Where(t => t.InputTargetType != EncounterInputTarget.ETargetType.Player).OrderBy(t => U.NormaliseAngleDegrees(t.InputAngle - 90f))];
        EncounterInputTarget[] players = [.. copies.Where(t => t.InputTargetType == EncounterInputTarget.ETargetType.Player).OrderBy(t => U.NormaliseAngleDegrees(t.InputAngle + 90f))];
        float a = (360f - settings.PlayersArcSize) / 2f;
        for (int i = 0; i < others.Length; i++)
        {
            float half = a / others.Length;
            others[i].InputAngle = U.NormaliseAngleDegrees(90f - a + (half * ((2 * i) + 1)));
            others[i].InputAngleSize = half;
        }

        for (int i = 0; i < players.Length; i++)
        {
            float half = settings.PlayersArcSize / 2f / players.Length;
            players[i].InputAngle = U.NormaliseAngleDegrees(90f + a + (half * ((2 * i) + 1)));
            players[i].InputAngleSize = half;
        }

        return copies;
    }

    /// <summary>
    /// Pushes overlapping sectors apart over a number of passes (the aiming debug view's layout): each pass
    /// moves a sector by half the step times its overlap, narrows one pushed both ways, then keeps each
    /// target's own direction inside its sector.
    /// </summary>
    public static EncounterInputTarget[] _DistributeComplex(EncounterInputTarget[] targets, int numSteps, float stepSize, bool dynamicStepSize, bool applyInstant)
    {
        EncounterInputTarget[] t = _CopyTargets(targets);
        int n = t.Length;
        var pending = new float[n];
        var pushUp = new float[n];
        var pushDown = new float[n];
        bool overlap = true;
        for (int r = 0; r < numSteps && overlap; r++)
        {
            overlap = false;
            float step = dynamicStepSize ? (numSteps - r - 1) * stepSize / numSteps : stepSize;
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    if (i == j)
                    {
                        continue;
                    }

                    float ia = t[i].InputAngle;
                    float ja = t[j].InputAngle;
                    if (MathF.Sign(ia) != MathF.Sign(ja) && MathF.Abs(ia - ja) > 180f)
                    {
                        // Compare the two across the ±180 seam: the smaller one goes round once.
                        if (ia < ja)
                        {
                            ia += 360f;
                        }
                        else
                        {
                            ja += 360f;
                        }
                    }

                    float iMin = ia - t[i].InputAngleSize;
                    float iMax = ia + t[i].InputAngleSize;
                    float jMin = ja - t[j].InputAngleSize;
                    float jMax = ja + t[j].InputAngleSize;
                    float change;
                    if (jMin < iMin && iMin < jMax)
                    {
                        change = 0.5f * step * (jMax - iMin);
                    }
                    else if (jMin < iMax && iMax < jMax)
                    {
                        change = -0.5f * step * (iMax - jMin);
                    }
                    else
                    {
                        continue;
                    }

                    overlap = true;
                    if (applyInstant)
                    {
                        t[i].InputAngle = U.NormaliseAngleDegrees(t[i].InputAngle + change);
                        pending[i] = 0f;
                    }
                    else
                    {
                        pending[i] += change;
                        if (change > 0f)
                        {
                            pushUp[i] += change;
                        }
                        else
                        {
                            pushDown[i] += change;
                        }
                    }
                }
            }

            if (applyInstant)
            {
                continue;
            }

            for (int i = 0; i < n; i++)
            {
                t[i].InputAngle = U.NormaliseAngleDegrees(t[i].InputAngle + pending[i]);
                if (pushUp[i] != 0f && pushDown[i] != 0f)
                {
                    float lower = t[i].InputAngleMin + (0.5f * step * pushUp[i]);
                    float upper = t[i].InputAngleMax + (0.5f * step * pushDown[i]);
                    t[i].InputAngle = U.NormaliseAngleDegrees((lower + upper) / 2f);
                    t[i].InputAngleSize = MathF.Abs(upper - lower) / 2f;
                }

                float dir = AngleOf(t[i].InputPosition);
                float d = dir - t[i].InputAngle;
                if (d > 180f)
                {
                    dir -= 360f;
                }
                else if (d < -180f)
                {
                    dir += 360f;
                }

                if (dir < t[i].InputAngleMin)
                {
                    t[i].InputAngle = U.NormaliseAngleDegrees(dir + t[i].InputAngleSize);
                }
                else if (dir >= t[i].InputAngleMax)
                {
                    t[i].InputAngle = U.NormaliseAngleDegrees(dir - t[i].InputAngleSize);
                }

                pending[i] = 0f;
                pushUp[i] = 0f;
                pushDown[i] = 0f;
            }
        }

        return t;
    }

    public static EncounterInputTarget[] _CopyTargets(EncounterInputTarget[] targets)
    {
        var copies = new EncounterInputTarget[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            copies[i] = targets[i].Copy();
        }

        return copies;
    }

    // ---------------------------------------------------------------- the hunter's aim point

    /// <summary>
    /// The world point at that distance beyond the near plane along the camera ray through the hunter's drop
    /// target; zero when the hunter's view, his drop target or the camera is missing.
    /// </summary>
    public static Vector3 KorrowWorldPosition(GameContext gameContext, float distance)
    {
        if (_HunterTargetNode(gameContext) is not { } node || EncounterViewLookup.Camera(gameContext) is not { } camera)
        {
            return Vector3.Zero;
        }

        Vector3 p = node.position;
        Vector3 w = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, camera.nearClip));
        Vector3 from = camera.transform.position;
        Vector3 dir = w - from;
        return dir.LengthSquared() > 0f ? w + (distance * Vector3.Normalize(dir)) : w;
    }

    static Transform? _HunterTargetNode(GameContext gameContext)
    {
        KorrowView? hunter = EncounterViewLookup.PhaseView(gameContext)?.KorrowView;
        if (hunter is null || !ViewUtil.Live(hunter) || hunter.ItemViewTarget is not Component target || !ViewUtil.Live(target))
        {
            return null;
        }

        return target.gameObject.activeInHierarchy ? target.transform : null;
    }

    static Vector3 _ToScreen(GameContext gameContext, Vector3 world) =>
        EncounterViewLookup.Camera(gameContext) is { } camera ? camera.WorldToScreenPoint(world) : Vector3.Zero;
}
