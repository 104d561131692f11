using System.Numerics;
using Tazun.View;
using Vesk.Engine.Rendering;

namespace Tazun.Input;

/// <summary>
/// One thing a pad can aim the held item at: a danger's spawn point, the hunter or a player, with the
/// angular sector of the stick that selects it. Angles are degrees in the aiming convention (left 0, up 90,
/// right 180, down -90; see <see cref="EncounterControllerInputUtils.AngleOf"/>).
/// </summary>
public sealed class EncounterInputTarget
{
    public enum ETargetType
    {
        Danger = 0,
        Korrow = 1,
        Player = 2,

        /// <summary>A spawn point without an active danger.</summary>
        Empty = 3,
    }

    /// <summary>Copied with the target; the builders here leave it unset.</summary>
    public string? Id;

    public ETargetType InputTargetType;

    /// <summary>Where the aim line ends when the target has no line anchor (or is the hunter).</summary>
    public Vector3 WorldPosition;

    /// <summary>The target's screen point relative to its centre, in units of the shorter screen side.</summary>
    public Vector2 InputPosition;

    /// <summary>Centre of the sector.</summary>
    public float InputAngle;

    /// <summary>Half-width of the sector.</summary>
    public float InputAngleSize;

    /// <summary>The drop target the item is used on; null for an empty spawn point.</summary>
    public IItemViewTarget? ItemViewTarget;

    public float InputAngleMin => InputAngle - InputAngleSize;

    public float InputAngleMax => InputAngle + InputAngleSize;

    public EncounterInputTarget Copy() => (EncounterInputTarget)MemberwiseClone();

    public override string ToString() =>
        InputTargetType + " @" + InputAngle.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
        + "±" + InputAngleSize.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>How the aim targets share the stick's circle.</summary>
public enum EInputTargetDistribution
{
    /// <summary>Dangers and the hunter tile the upper arc, players the rest, in screen order.</summary>
    SliceBased = 0,

    /// <summary>Each target reaches half-way to its angular neighbours' screen points.</summary>
    ScreenPositionBased = 1,
}

/// <summary>The tuning of pad aiming in encounters; a new record holds the defaults.</summary>
public sealed class EncounterControllerInputSettings
{
    /// <summary>When the selection is dropped, and when a new one may be taken after a drop.</summary>
    public sealed class SelectionSettings
    {
        public bool ClearSelectionUponReleaseAim { get; set; } = true;

        public bool ClearSelectionUponItemPlayed { get; set; } = true;

        public bool ClearSelectionUponItemDiscarded { get; set; } = true;

        public bool ClearSelectionUponPlayerTrapped { get; set; } = true;

        public bool ClearSelectionUponTokenActivate { get; set; }

        public bool ClearSelectionUponTeamUpActivate { get; set; }

        /// <summary>Seconds after a drop during which no new target is taken (when enabled).</summary>
        public float UponClearAimUnlockTimeout { get; set; } = 0.15f;

        public bool EnableUponClearAimUnlockTimeout { get; set; }

        /// <summary>How far (stick units) the stick must move from where it was at a drop before a new target is taken.</summary>
        public float UponClearAimUnlockDistance { get; set; } = 0.2f;

        public bool EnableUponClearAimUnlockDistance { get; set; } = true;
    }

    public EInputTargetDistribution InputTargetDistribution { get; set; } = EInputTargetDistribution.ScreenPositionBased;

    /// <summary>Stick length below which the stick counts as released.</summary>
    public float DeadZone { get; set; } = 0.65f;

    /// <summary>Degrees given to the players in the slice layout.</summary>
    public float PlayersArcSize { get; set; } = 220f;

    /// <summary>Centre of the dangers and the hunter, in half camera sizes from the camera's centre.</summary>
    public Vector2 ScreenPointDangers { get; set; } = new(0f, -0.9f);

    /// <summary>Centre of the players, likewise.</summary>
    public Vector2 ScreenPointPlayers { get; set; } = new(0f, -0.2f);

    public SelectionSettings Selection { get; set; } = new();

    /// <summary>Added to a spawn point's world position for the line's end.</summary>
    public Vector3 DrawLineDangerLocatorOffset { get; set; } = new(0f, 0.5f, 0f);

    /// <summary>How far beyond the near plane the hunter's aim point lies.</summary>
    public float DrawLineKorrowDistance { get; set; } = 4f;

    public Rgba LineColour { get; set; } = Rgba.White;

    public bool DrawLineToEmptyTargets { get; set; }

    public float TargetLineWidth { get; set; } = 0.005f;

    public bool InputDebugPreviewAutoHide { get; set; } = true;

    public bool ColourLineWhenNonMatching { get; set; } = true;

    public bool ColourLineWhenMatching { get; set; } = true;

    public bool OnlyDrawLineToMatchingTargets { get; set; }

    /// <summary>The line when the item can be used on the target (the palette's "leaf.light").</summary>
    public Rgba LineMatchingColour { get; set; } = new(0x9C, 0xCB, 0x6B);

    /// <summary>The line when it cannot (the palette's "danger").</summary>
    public Rgba LineNonMatchingColour { get; set; } = new(0xC8, 0x42, 0x3A);
}
