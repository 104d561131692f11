/*
 * Supplies the steps that callers queue for the location strip, the map, the jewel upgrade, the
 * end of the game and the hunter's arrival. Each concrete step only keeps its constructor
 * arguments and exposes them as read-only properties, so a caller or a test can read back what was
 * asked for. They share an empty end and a bracketed name from one abstract base, which itself
 * builds on the at-end step. No state passes between steps: two that belong together, such as a
 * show and a hide, are linked only by the order in which the caller adds them.
 */
using System.Numerics;
using Tazun.Data;
using Tazun.Logic;

// Steps the board presentation calls whose views are built with the map and location strip,
// the jewel upgrade, the end of the game and the encounter. Until those land each one here is finished at
// once and shows nothing, with the signature its caller uses; a real step replaces its stand-in here.
namespace Tazun.Feedback;

/// <summary>A step that is finished at once and shows nothing: the base of the stand-ins below.</summary>
public abstract class FeedbackStandIn : FeedbackAtEnd
{
    /// <summary>
    /// None of the steps below overrides this, so reaching the end of one leaves views, context and
    /// game data as they were.
    /// </summary>
    public override void OnEnd()
    {
    }

    /// <summary>
    /// GetType gives the runtime type, so one override serves all subclasses: a FeedbackEndGame
    /// prints as [FeedbackEndGame]. The arguments are not part of the text, so two steps of one
    /// type print alike.
    /// </summary>
    public override string ToString() => "[" + GetType().Name + "]";
}

// The location strip and the map.
public sealed class FeedbackLocationStatusSetPlayerName(GameContext gameContext, GamePlayer? player, bool self) : FeedbackStandIn
{
    /// <summary>
    /// May be null; the constructor stores it without a check, so readers must handle null.
    /// </summary>
    public GamePlayer? Player => player;

    public bool Self => self;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackSetVisibilityLocationStatusView(GameContext gameContext, bool visible) : FeedbackStandIn
{
    public bool Visible => visible;

    public GameContext GameContext => gameContext;
}

/// <summary>
/// FeedbackTokenCursed queues this with visible false, after the curse sound and before its view is
/// set up; FeedbackTokenBlessed queues none.
/// </summary>
public sealed class FeedbackSetVisibilityLocationStatusViewPlayerBanner(GameContext gameContext, bool visible) : FeedbackStandIn
{
    public bool Visible => visible;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackChangeVisibilityMapView(GameContext gameContext, bool showMap) : FeedbackStandIn
{
    public bool ShowMap => showMap;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackMovePlayerMarkerLocation(GameContext gameContext, string? locationId, bool newLocation) : FeedbackStandIn
{
    public string? LocationId => locationId;

    /// <summary>
    /// Taken as the caller gives it, not worked out by comparing the location id with anything in
    /// the context.
    /// </summary>
    public bool NewLocation => newLocation;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackChangeLocationToAttacked(GameContext gameContext, string? locationId, bool newLocation) : FeedbackStandIn
{
    public string? LocationId => locationId;

    public bool NewLocation => newLocation;

    public GameContext GameContext => gameContext;
}

/// <summary>
/// Both ids are nullable strings side by side, so swapping them still compiles: the overrun
/// location comes first, the new one second.
/// </summary>
public sealed class FeedbackChangeLocationToOverrun(GameContext gameContext, string? overrunLocationId, string? newLocationId, MapPhase mapPhase) : FeedbackStandIn
{
    public string? OverrunLocationId => overrunLocationId;

    public string? NewLocationId => newLocationId;

    public MapPhase MapPhase => mapPhase;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackEnableLocationSFX(GameContext gameContext, string? locationId, bool enable) : FeedbackStandIn
{
    public string? LocationId => locationId;

    public bool Enable => enable;

    public GameContext GameContext => gameContext;
}

// The jewel upgrade.
public sealed class FeedbackShowJewelHUD(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

public sealed class FeedbackHideJewelHUD(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

public sealed class FeedbackShowJewelChoices(GameContext gameContext, string[]? jewelChoices, GamePlayer? player) : FeedbackStandIn
{
    /// <summary>
    /// Hands out the caller's own array, not a copy, so a later change to its elements shows here
    /// too.
    /// </summary>
    public string[]? JewelChoices => jewelChoices;

    public GamePlayer? Player => player;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackShowJewelCallToActionHeader(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

public sealed class FeedbackHideJewelCallToActionHeader(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

public sealed class FeedbackBeginSwirling(GameContext gameContext, string? jewelId) : FeedbackStandIn
{
    public string? JewelId => jewelId;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackHideJewelUpgrade(GameContext gameContext, string? jewelId) : FeedbackStandIn
{
    public string? JewelId => jewelId;

    public GameContext GameContext => gameContext;
}

/// <summary>
/// One type covers both directions through its flag, whereas the jewel HUD, header and logo each
/// have a show and a hide type.
/// </summary>
public sealed class FeedbackEnableJewelNotificationBanner(GameContext gameContext, bool enable) : FeedbackStandIn
{
    public bool Enable => enable;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackPickJewelUpgrade(GameContext gameContext, string? jewelId) : FeedbackStandIn
{
    public string? JewelId => jewelId;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackAddJewelToHUD(GameContext gameContext, string? jewelId) : FeedbackStandIn
{
    public string? JewelId => jewelId;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackHideJewelChoices(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

// The end of the game.
public sealed class FeedbackEndGame(GameContext gameContext, bool win) : FeedbackStandIn
{
    /// <summary>
    /// Fixed when the step is built and not read from the context, so a later change in the game
    /// does not alter it.
    /// </summary>
    public bool Win => win;

    public GameContext GameContext => gameContext;
}

public sealed class FeedbackShowJewelLogo(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

public sealed class FeedbackHideJewelLogo(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

// The hunter's arrival on the board and the encounter.
public sealed class FeedbackKorrowEnabled(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

/// <summary>
/// Lacks the Feedback prefix of the other steps here, so it prints as [FadeKorrowView] and a search
/// by that prefix misses it.
/// </summary>
public sealed class FadeKorrowView(GameContext gameContext) : FeedbackStandIn
{
    public GameContext GameContext => gameContext;
}

