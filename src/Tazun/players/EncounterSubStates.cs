using System.Globalization;
using Tazun.Action;
using Tazun.Data;
using Tazun.DataStore;
using Vesk.Debugging;

namespace Tazun.Logic.Player;

/// <summary>
/// One encounter activity of a bot. It acts only by registering one acknowledged encounter move, after
/// testing the move's own check, so a bot's move is judged like anyone's. An activity object lives for the
/// whole game and is entered again for every use.
/// </summary>
public abstract class EncounterSubState
{
    protected const string CAN_DO_FAILED = "CanDo returned false!";

    protected readonly string m_PlayerId;
    protected EncounterPlayerData? m_Player;

    protected EncounterSubState(string playerId)
    {
        m_PlayerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
    }

    public string PlayerId => m_PlayerId;

    public virtual void Enter(GameContext gameContext)
    {
        m_Player = gameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId);
    }

    /// <summary>True when the activity is over and is to be left.</summary>
    public abstract bool Update(GameContext gameContext, EncounterReasoner reasoner);

    public virtual void Exit(GameContext gameContext)
    {
    }

    /// <summary>Registers the move as originated here when its check holds; logs and skips it otherwise.</summary>
    protected bool _RegisterIfAllowed(GameContext gameContext, ProvisionalActionBase move, bool logFailure = true)
    {
        if (!move.CanDo(gameContext))
        {
            if (logFailure)
            {
                M.Log(GetType().Name, CAN_DO_FAILED);
            }

            return false;
        }

        GameLogic logic = gameContext.GameLogic ?? throw new InvalidOperationException(GetType().Name + ": no game logic to register with");
        logic.RegisterAction(gameContext, move, true);
        return true;
    }

    protected string? _ActiveItemId(GameContext gameContext) =>
        (m_Player ?? gameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId))?.ActiveItem;

    protected bool _IsTrapped(GameContext gameContext) =>
        (gameContext.GameData.EncounterGame?.GetPlayerById(m_PlayerId))?.IsTrapped ?? false;
}

/// <summary>Draws a new item; waits (for example through the redraw delay) until the draw is allowed, unless the bot gets trapped.</summary>
internal sealed class DrawItemSubState : EncounterSubState
{
    ActionDrawItem? m_ActionDrawItem;

    public DrawItemSubState(string playerId)
        : base(playerId)
    {
    }

    public override void Enter(GameContext gameContext)
    {
        m_ActionDrawItem = new ActionDrawItem(m_PlayerId);
        base.Enter(gameContext);
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        ActionDrawItem draw = m_ActionDrawItem ??= new ActionDrawItem(m_PlayerId);

        // A refused draw is tried again next frame (the redraw delay runs), unless the bot got trapped.
        if (_RegisterIfAllowed(gameContext, draw, logFailure: false))
        {
            m_ActionDrawItem = null;
            return true;
        }

        return _IsTrapped(gameContext);
    }
}

internal sealed class AttackDangerSubState : EncounterSubState
{
    public AttackDangerSubState(string playerId)
        : base(playerId)
    {
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        int index = reasoner.DecideDangerToAttack(gameContext);
        string? itemId = _ActiveItemId(gameContext);
        if (index == -1)
        {
            M.LogWarning(GetType().Name, string.Format(
                CultureInfo.InvariantCulture,
                "Reasoner couldn't find a valid danger to attack. Reasoner: {0}, Item: {1}",
                reasoner.GetType().Name,
                itemId));
            return true;
        }

        _RegisterIfAllowed(gameContext, new ActionAttackDanger(m_PlayerId, index, itemId), logFailure: false);
        return true;
    }
}

internal sealed class RescuePlayerSubState : EncounterSubState
{
    public RescuePlayerSubState(string playerId)
        : base(playerId)
    {
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        string? victim = reasoner.DecidePlayerToRescue(gameContext);
        if (string.IsNullOrEmpty(victim))
        {
            return true;
        }

        _RegisterIfAllowed(gameContext, new ActionRescuePlayer(m_PlayerId, victim, _ActiveItemId(gameContext)));
        return true;
    }
}

/// <summary>
/// Taps the bot's own vines away: one vines move stands for the taps a human would make, and is sent once
/// the taps' time (seconds per tap times the drawn number of taps) has passed.
/// </summary>
internal sealed class ClearVinesSubState : EncounterSubState
{
    double m_StartTime;
    int m_NumTapsRequired;
    float m_TapSpeed;
    ActionDamageVines? m_Action;

    public ClearVinesSubState(string playerId)
        : base(playerId)
    {
    }

    public int NumTapsRequired => m_NumTapsRequired;

    public override void Enter(GameContext gameContext)
    {
        base.Enter(gameContext);
        m_StartTime = gameContext.TimeProvider.GetTime();
        EncounterConfig config = gameContext.DataStore.GetEncounterConfig();
        m_NumTapsRequired = DrawTapsRequired(gameContext, m_PlayerId);
        m_TapSpeed = config.AITapSpeed;
        m_Action = new ActionDamageVines(m_PlayerId, m_PlayerId, config.TapVinesDamage);
    }

    /// <summary>
    /// The number of taps that clear a player's vines: uniform in [min, max] of the configuration, or with
    /// the vines jewel in [min, the jewel's value) (an empty range gives min), as for a human player.
    /// </summary>
    public static int DrawTapsRequired(GameContext gameContext, string playerId)
    {
        int[] taps = gameContext.DataStore.GetEncounterConfig().NumTapsToDamageVines;
        int min = taps.Length > 0 ? taps[0] : 1;
        int upper = taps.Length > 1 ? taps[1] + 1 : min + 1;
        GamePlayer? gamePlayer = gameContext.GameData.GetGamePlayerFromId(playerId);
        if (gamePlayer is not null && gamePlayer.HasJewelEffect(EJewelEffect.VinesBoost)
            && gameContext.DataStore.GetJewelByEffect(EJewelEffect.VinesBoost) is { } jewel)
        {
            upper = (int)jewel.Value;
        }

        return gameContext.Random.Range(min, upper);
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        // Made on entry and sent at most once, so the taps cost nothing per frame.
        ActionDamageVines vines = m_Action ??= new ActionDamageVines(m_PlayerId, m_PlayerId, gameContext.DataStore.GetEncounterConfig().TapVinesDamage);
        if (!vines.CanDo(gameContext))
        {
            M.Log(GetType().Name, CAN_DO_FAILED);
            return true;
        }

        if (gameContext.TimeProvider.GetTime() - m_StartTime > m_TapSpeed * m_NumTapsRequired)
        {
            _RegisterIfAllowed(gameContext, vines);
            m_Action = null;
            return true;
        }

        return false;
    }
}

internal sealed class ActivateTokenSubState : EncounterSubState
{
    ActionActivateToken? m_ActionActivateToken;

    public ActivateTokenSubState(string playerId)
        : base(playerId)
    {
    }

    public override void Enter(GameContext gameContext) => m_ActionActivateToken = new ActionActivateToken(m_PlayerId);

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        _RegisterIfAllowed(gameContext, m_ActionActivateToken ?? new ActionActivateToken(m_PlayerId));
        m_ActionActivateToken = null;
        return true;
    }
}

internal sealed class GiftMagicSubState : EncounterSubState
{
    public GiftMagicSubState(string playerId)
        : base(playerId)
    {
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        string? recipient = reasoner.DecidePlayerToGiftMagic(gameContext);
        if (!string.IsNullOrEmpty(recipient))
        {
            _RegisterIfAllowed(gameContext, new ActionGiftMagic(m_PlayerId, recipient));
        }

        return true;
    }
}

internal sealed class GiftShieldSubState : EncounterSubState
{
    public GiftShieldSubState(string playerId)
        : base(playerId)
    {
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        string? recipient = reasoner.DecidePlayerToGiftShield(gameContext);
        if (!string.IsNullOrEmpty(recipient))
        {
            _RegisterIfAllowed(gameContext, new ActionGiftShield(m_PlayerId, recipient));
        }

        return true;
    }
}

internal sealed class ActivateTeamUpSubState : EncounterSubState
{
    public ActivateTeamUpSubState(string playerId)
        : base(playerId)
    {
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        _RegisterIfAllowed(gameContext, new ActionActivateTeamUp(m_PlayerId));
        return true;
    }
}

internal sealed class AttackKorrowSubState : EncounterSubState
{
    public AttackKorrowSubState(string playerId)
        : base(playerId)
    {
    }

    public override bool Update(GameContext gameContext, EncounterReasoner reasoner)
    {
        _RegisterIfAllowed(gameContext, new ActionAttackKorrow(m_PlayerId, _ActiveItemId(gameContext)));
        return true;
    }
}

/// <summary>The activity objects of one bot, indexed by activity (DrawItem to AttackKorrow).</summary>
internal static class EncounterSubStates
{
    public static EncounterSubState[] Create(string playerId) =>
    [
        new DrawItemSubState(playerId),
        new AttackDangerSubState(playerId),
        new RescuePlayerSubState(playerId),
        new ClearVinesSubState(playerId),
        new ActivateTokenSubState(playerId),
        new GiftMagicSubState(playerId),
        new GiftShieldSubState(playerId),
        new ActivateTeamUpSubState(playerId),
        new AttackKorrowSubState(playerId),
    ];
}
