using System.Numerics;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Logic.Player;
using Tazun.View;
using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Effects;
using Vesk.Engine.Rendering;
using Vesk.Input;

namespace Tazun.Input;

/// <summary>
/// Pad aiming for the local human in an encounter, on every player view: the stick selects a target by
/// its sector, a line runs from the HUD's item to it (green where the item can be used, red where not),
/// and the play, discard, token and team-up buttons become the same requests touch input makes. The
/// human encounter state calls <see cref="HandleControllerInput"/> each frame it takes input and tells it
/// when a move was registered, so the selection can be dropped.
/// </summary>
public sealed class EncounterControllerInputHandler : Component, IEncounterAimInput
{
    public const string AIM_HORIZONTAL = "EncounterAimHorizontal";
    public const string AIM_VERTICAL = "EncounterAimVertical";
    public const string ITEM_PLAY = "EncounterItemPlay";
    public const string ITEM_DISCARD = "EncounterItemDiscard";
    public const string TOKEN_ACTIVATE = "EncounterTokenActivate";
    public const string TEAM_UP_ACTIVATE = "EncounterTeamUpActivate";

    static readonly InputAction s_AimHorizontal = new(AIM_HORIZONTAL, -1, ActionEventType.AxisActive);
    static readonly InputAction s_AimVertical = new(AIM_VERTICAL, -1, ActionEventType.AxisActive);
    static readonly InputAction s_Play = new(ITEM_PLAY, -1, ActionEventType.ButtonJustPressed);
    static readonly InputAction s_Discard = new(ITEM_DISCARD, -1, ActionEventType.ButtonJustPressed);
    static readonly InputAction s_Token = new(TOKEN_ACTIVATE, -1, ActionEventType.ButtonJustPressed);
    static readonly InputAction s_TeamUp = new(TEAM_UP_ACTIVATE, -1, ActionEventType.ButtonJustPressed);

    /// <summary>Distance in front of the camera at which the line starts, under the HUD's item.</summary>
    const float LINE_START_DISTANCE = 1f;

    EncounterControllerInputSettings m_InputSettings = new();
    InputPlayer? m_InputPlayer;
    EncounterInputTarget? m_InputTarget;
    float m_LastClearTime = float.NegativeInfinity;
    Vector2 m_LastClearInput;
    bool m_KeySelection;
    LineRenderer? m_Line;

    public EncounterControllerInputSettings InputSettings => m_InputSettings;

    public InputPlayer? InputPlayer => m_InputPlayer;

    /// <summary>The selected target, or null.</summary>
    public EncounterInputTarget? SelectedTarget => m_InputTarget;

    /// <summary>The aim line, made on first use under this object; null until then.</summary>
    public LineRenderer? Line => m_Line;

    public bool IsLineShown => m_Line is { } line && ViewUtil.Live(line) && line.enabled;

    public bool IsEnabled => ViewUtil.Live(this) && isActiveAndEnabled;

    public void SetInputSettings(EncounterControllerInputSettings settings) => m_InputSettings = settings ?? new EncounterControllerInputSettings();

    public void SetInputPlayer(InputPlayer? inputPlayer) => m_InputPlayer = inputPlayer;

    /// <summary>
    /// One frame of pad input. The first of these that applies wins: discard (item input, not trapped),
    /// token, team-up, clear vines (play while trapped), else aiming, which may set the target and, with
    /// play on a usable target, the use request. Outputs are only ever set, never cleared: the caller resets them.
    /// </summary>
    public void HandleControllerInput(
        GameContext gameContext,
        string? playerId,
        Item? currentItem,
        bool playerTrapped,
        bool enableItemInput,
        bool enableTokenInput,
        bool enableTeamUpInput,
        ref IItemViewTarget? targetView,
        ref bool useItem,
        ref bool drawItem,
        ref bool activateToken,
        ref bool activateTeamUp,
        ref bool clearVines)
    {
        InputPlayer? input = m_InputPlayer;
        if (!playerTrapped && enableItemInput && _Pressed(input, s_Discard))
        {
            drawItem = true;
            return;
        }

        if (enableTokenInput && _Pressed(input, s_Token))
        {
            activateToken = true;
            return;
        }

        if (enableTeamUpInput && _Pressed(input, s_TeamUp))
        {
            activateTeamUp = true;
            return;
        }

        if (playerTrapped && _Pressed(input, s_Play))
        {
            clearVines = true;
            return;
        }

        if (m_InputTarget is { } selected && (selected.ItemViewTarget?.GetTargetLineAnchorTranform() is not { } anchor || !ViewUtil.Live(anchor)))
        {
            m_InputTarget = null;
        }

        if (playerTrapped && m_InputSettings.Selection.ClearSelectionUponPlayerTrapped)
        {
            m_InputTarget = null;
        }

        _UpdateAim(gameContext, playerId, currentItem, playerTrapped);
        _SetLineVisible(false);
        if (m_InputTarget is not { } target || playerTrapped)
        {
            return;
        }

        targetView = target.ItemViewTarget;
        Vector3 end = target.WorldPosition;
        if (target.ItemViewTarget is { } drop && target.InputTargetType != EncounterInputTarget.ETargetType.Korrow
            && drop.GetTargetLineAnchorTranform() is { } lineAnchor)
        {
            end = lineAnchor.position;
        }

        bool show = _DrawLine(gameContext, playerId, end, m_InputSettings.LineColour);
        if (target.InputTargetType == EncounterInputTarget.ETargetType.Empty && !m_InputSettings.DrawLineToEmptyTargets)
        {
            show = false;
        }

        bool canUse = HEncounterState.CanUseItemOnTarget(gameContext, currentItem, targetView, playerId);
        if (canUse && m_InputSettings.ColourLineWhenMatching)
        {
            _SetLineColour(m_InputSettings.LineMatchingColour);
        }
        else if (!canUse && m_InputSettings.ColourLineWhenNonMatching)
        {
            _SetLineColour(m_InputSettings.LineNonMatchingColour);
        }

        if (!canUse && m_InputSettings.OnlyDrawLineToMatchingTargets)
        {
            show = false;
        }

        _SetLineVisible(show);
        if (enableItemInput && canUse && targetView is not null && _Pressed(input, s_Play))
        {
            useItem = true;
        }
    }

    public void OnItemPlayed()
    {
        if (m_InputSettings.Selection.ClearSelectionUponItemPlayed)
        {
            _ClearSelection();
        }
    }

    public void OnItemDiscarded()
    {
        if (m_InputSettings.Selection.ClearSelectionUponItemDiscarded)
        {
            _ClearSelection();
        }
    }

    public void OnTokenActivated()
    {
        if (m_InputSettings.Selection.ClearSelectionUponTokenActivate)
        {
            _ClearSelection();
        }
    }

    public void OnTeamUpActivated()
    {
        if (m_InputSettings.Selection.ClearSelectionUponTeamUpActivate)
        {
            _ClearSelection();
        }
    }

    /// <summary>The state stopped taking input (the seat waits for an acknowledgement, or the encounter ends): the line goes.</summary>
    public void OnInputLeft() => _SetLineVisible(false);

    protected override void OnDisable() => _SetLineVisible(false);

    void _UpdateAim(GameContext gameContext, string? playerId, Item? currentItem, bool playerTrapped)
    {
        float t = Time.time;
        EncounterInputTarget[] targets = EncounterControllerInputUtils.CreateInputTargets(gameContext, playerId, m_InputSettings);
        Vector2 stick = _Stick(m_InputPlayer);
        _FeedDebugView(gameContext, playerId, targets, stick);
        int keyStep = _KeyStep(m_InputPlayer);
        if (keyStep != 0 || m_KeySelection)
        {
            _UpdateKeyAim(gameContext, playerId, currentItem, playerTrapped, targets, keyStep);
            return;
        }
        float d2 = Vector2.DistanceSquared(stick, m_LastClearInput);
        EncounterControllerInputSettings.SelectionSettings selection = m_InputSettings.Selection;
        if (selection.ClearSelectionUponReleaseAim)
        {
            m_InputTarget = null;
        }

        if (stick.LengthSquared() < m_InputSettings.DeadZone * m_InputSettings.DeadZone)
        {
            return;
        }

        float unlock = selection.UponClearAimUnlockDistance * selection.UponClearAimUnlockDistance;
        if (d2 >= unlock)
        {
            m_LastClearInput = Vector2.Zero;
        }

        if ((selection.EnableUponClearAimUnlockTimeout && MathF.Abs(t - m_LastClearTime) < selection.UponClearAimUnlockTimeout)
            || (selection.EnableUponClearAimUnlockDistance && d2 < unlock))
        {
            return;
        }

        if (playerTrapped)
        {
            m_InputTarget = null;
            return;
        }

        if (EncounterControllerInputUtils.GetActiveInputTarget(stick, targets, m_InputSettings) is { } found)
        {
            m_InputTarget = found;
        }
    }

    // Arrow keys give only eight directions, which need not fall in a target's sector, and are tapped rather
    // than held: on the keyboard each press steps the selection to the next target round the ring (right and
    // up onwards, left and down back), the first press to a target the item can be used on, and the
    // selection stays once the key is let go, so "aim with the arrow keys and press Enter" works. A pad's
    // stick aims by its sectors instead.
    static int _KeyStep(InputPlayer? input)
    {
        if (input is null || input.GetActiveControllerType() == EControllerType.Gamepad)
        {
            return 0;
        }

        int x = input.AxisPolePressed(AIM_HORIZONTAL);
        return x != 0 ? x : input.AxisPolePressed(AIM_VERTICAL);
    }

    void _UpdateKeyAim(GameContext gameContext, string? playerId, Item? currentItem, bool playerTrapped, EncounterInputTarget[] targets, int step)
    {
        bool pressed = step != 0;
        EncounterInputTarget[] ring = [.. targets.Where(static x => x.InputTargetType != EncounterInputTarget.ETargetType.Empty && x.ItemViewTarget is not null).OrderBy(static x => x.InputAngle)];
        int at = m_InputTarget is { } selected ? Array.FindIndex(ring, x => ReferenceEquals(x.ItemViewTarget, selected.ItemViewTarget)) : -1;
        if (playerTrapped || ring.Length == 0)
        {
            m_InputTarget = null;
            m_KeySelection = false;
            return;
        }

        // The selection follows its target's new place on screen; a target gone drops it.
        m_InputTarget = at >= 0 ? ring[at] : null;
        if (!pressed)
        {
            m_KeySelection = m_InputTarget is not null;
            return;
        }

        if (at < 0)
        {
            int usable = Array.FindIndex(ring, x => HEncounterState.CanUseItemOnTarget(gameContext, currentItem, x.ItemViewTarget, playerId));
            at = usable >= 0 ? usable : 0;
        }
        else
        {
            at = (at + step + ring.Length) % ring.Length;
        }

        m_InputTarget = ring[at];
        m_KeySelection = true;
    }

    // The seat's own HUD's aiming check, when it has one, sees what the aim sees this frame.
    void _FeedDebugView(GameContext gameContext, string? playerId, EncounterInputTarget[] targets, Vector2 stick)
    {
        if (EncounterViewLookup.PhaseView(gameContext)?.GetPlayerHUDViewForPlayer(playerId)?.ControllerInputDebugView is { } holder && ViewUtil.Live(holder)
            && holder.GetComponent<EncounterControllerDebugView>() is { } debug)
        {
            debug.SetInputSettings(m_InputSettings);
            debug.SetTargets(targets);
            debug.SetInput(stick);
        }
    }

    void _ClearSelection()
    {
        m_InputTarget = null;
        m_KeySelection = false;
        m_LastClearTime = Time.time;
        m_LastClearInput = _Stick(m_InputPlayer);
    }

    static Vector2 _Stick(InputPlayer? input)
    {
        if (input is null)
        {
            return Vector2.Zero;
        }

        input.CheckAxisAction(s_AimHorizontal, out float x);
        input.CheckAxisAction(s_AimVertical, out float y);
        return new Vector2(x, y);
    }

    static bool _Pressed(InputPlayer? input, InputAction action) => input is not null && input.CheckAction(action);

    /// <summary>
    /// Places the line from under the seat's own HUD's held item to the end point. Its width is the settings'
    /// width as a share of the screen height, kept the same on screen at both ends.
    /// </summary>
    bool _DrawLine(GameContext gameContext, string? playerId, Vector3 end, Rgba colour)
    {
        SceneCamera? camera = EncounterViewLookup.Camera(gameContext);
        Transform? from = EncounterViewLookup.PhaseView(gameContext)?.GetPlayerHUDViewForPlayer(playerId)?.ItemViewContainer;
        if (camera is null || from is null || !ViewUtil.Live(from))
        {
            return false;
        }

        LineRenderer line = _EnsureLine();
        Vector3 p = from.position;
        Vector3 start = camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, LINE_START_DISTANCE));
        Vector3 eye = camera.transform.position;
        float focal = camera.pixelHeight / (2f * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        float pixels = m_InputSettings.TargetLineWidth * camera.pixelHeight;
        line.positionCount = 2;
        line.SetPosition(0, start);
        line.SetPosition(1, end);
        line.startWidth = focal > 0f ? pixels * Vector3.Distance(eye, start) / focal : m_InputSettings.TargetLineWidth;
        line.endWidth = focal > 0f ? pixels * Vector3.Distance(eye, end) / focal : m_InputSettings.TargetLineWidth;
        _SetLineColour(colour);
        return true;
    }

    void _SetLineColour(Rgba colour)
    {
        if (m_Line is { } line)
        {
            line.startColor = colour;
            line.endColor = colour;
        }
    }

    void _SetLineVisible(bool visible)
    {
        if (m_Line is { } line && ViewUtil.Live(line))
        {
            line.enabled = visible;
        }
    }

    LineRenderer _EnsureLine()
    {
        if (m_Line is { } line && ViewUtil.Live(line))
        {
            return line;
        }

        var go = new GameObject("AimLine", transform);
        m_Line = go.AddComponent<LineRenderer>();
        m_Line.useWorldSpace = true;
        m_Line.enabled = false;
        return m_Line;
    }
}
