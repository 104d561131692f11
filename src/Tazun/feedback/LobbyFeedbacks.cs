using System.Numerics;
using Tazun.Data;
using Tazun.Logic;
using Tazun.UI.MenuSystem;
using Tazun.View;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

// The lobby's presentation: each step acts at its end and is finished at once, so the lobby screen shows
// the same whether a step played or was skipped. The screen is the game view's lobby view.

/// <summary>The lobby screen of a game, or null (a game without views).</summary>
internal static class LobbyViews
{
    public static LobbyMenu? Of(GameContext gameContext) => (gameContext.GameView as GameView)?.LobbyView as LobbyMenu;
}

/// <summary>A new lobby: the game view's cameras are set up and the view stays hidden behind the lobby.</summary>
internal sealed class FeedbackCreateLobby(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (gameContext.GameView is GameView { IsAlive: true } view)
        {
            view.InitCameraDirector(gameContext);
            view.gameObject.SetActive(false);
        }
    }
}

/// <summary>Puts a player into a seat; none empties it.</summary>
internal sealed class FeedbackAddLobbyPlayer(GameContext gameContext, LobbyPlayer? lobbyPlayer, int lobbyIndex) : FeedbackAtEnd
{
    public override void OnEnd() => LobbyViews.Of(gameContext)?.FEEDBACK_END_AddPlayer(gameContext, lobbyPlayer, lobbyIndex);
}

internal sealed class FeedbackSetLobbyPlayerReady(GameContext gameContext, int lobbyIndex, bool ready) : FeedbackAtEnd
{
    public override void OnEnd() => LobbyViews.Of(gameContext)?.FEEDBACK_END_SetPlayerReady(lobbyIndex, ready);
}

/// <summary>A seat's token changed: its entry reloads it, and the conflicts are recomputed in every case.</summary>
internal sealed class FeedbackUpdateLobbyToken(GameContext gameContext, string? playerId, string? tokenId) : FeedbackAtEnd
{
    public override void OnStart(FeedbackController controller)
    {
        if (LobbyViews.Of(gameContext) is not { } lobby)
        {
            return;
        }

        lobby.GetPlayerEntry(playerId)?.ReloadToken(tokenId);
        lobby.UpdateTokenConflicts();
    }

    public override void OnEnd()
    {
    }
}

internal sealed class FeedbackUpdateLobbyCharacter(GameContext gameContext, string? playerId) : FeedbackAtEnd
{
    public override void OnStart(FeedbackController controller) => LobbyViews.Of(gameContext)?.GetPlayerEntry(playerId)?.ReloadCharacter();

    public override void OnEnd()
    {
    }
}

internal sealed class FeedbackShowLobbyRoomName(GameContext gameContext, string? roomName) : FeedbackAtEnd
{
    public override void OnEnd() => LobbyViews.Of(gameContext)?.FEEDBACK_END_SetRoomName(roomName);
}

internal sealed class FeedbackShowLobbyCountdown(GameContext gameContext, bool show) : FeedbackAtEnd
{
    public override void OnEnd() => LobbyViews.Of(gameContext)?.FEEDBACK_END_ShowLobbyCountdown(show);
}

internal sealed class FeedbackRefreshLobbyPlayerSlots(LobbyMenu lobbyView) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (lobbyView.IsAlive)
        {
            lobbyView.RefreshLobbyPlayerSlots();
        }
    }
}

/// <summary>A device that adopted the master's game in the lobby refills every seat, empty ones included, then the room code.</summary>
internal sealed class FeedbackQuickLoadLobby(GameContext gameContext) : FeedbackAtEnd
{
    public override void OnEnd()
    {
        if (LobbyViews.Of(gameContext) is not { } lobby)
        {
            return;
        }

        LobbyPlayer?[] seats = gameContext.GameData.LobbyData.LobbyPlayers;
        for (int i = 0; i < seats.Length; i++)
        {
            lobby.FEEDBACK_END_AddPlayer(gameContext, seats[i], i);
        }

        lobby.FEEDBACK_END_SetRoomName(gameContext.GameData.RoomName);
    }
}

/// <summary>
/// One countdown digit: it pops in, the countdown sound plays, it fades. Its end only tells the lobby screen
/// the digit is done (a digit ended early leaves its tween to finish by itself).
/// </summary>
internal sealed class FeedbackLobbyCountdown : FeedbackQueue
{
    readonly GameContext m_GameContext;
    readonly int m_Count;

    public FeedbackLobbyCountdown(GameContext gameContext, int count)
    {
        m_GameContext = gameContext;
        m_Count = count;
        LobbyMenu? lobby = LobbyViews.Of(gameContext);
        Add(new FeedbackTween(() =>
        {
            if (lobby?.NumberFace is not { IsAlive: true } face)
            {
                return default;
            }

            _SetAlpha(face, 1f);
            lobby.LoadNumber(count);
            face.transform.localScale = Vector3.Zero;
            return TweenEngine.Default.Value(0f, 1f, 0.5f, s => face.transform.localScale = new Vector3(s, s, 1f))
                .SetEase(EEase.OutBounce).SetTarget(face, () => face.IsAlive);
        }));
        Add(new FeedbackAudio("SFX_Countdown", false, false));
        Add(new FeedbackTween(() =>
        {
            if (lobby?.NumberFace is not { IsAlive: true } face)
            {
                return default;
            }

            return TweenEngine.Default.Value(1f, 0f, 0.5f, a => _SetAlpha(face, a))
                .SetEase(EEase.OutQuad).SetTarget(face, () => face.IsAlive);
        }));
    }

    // The face fades as one when it has a group (picture and digit together), else the digit's own colour.
    static void _SetAlpha(Vesk.Engine.GameObject face, float alpha)
    {
        if (face.GetComponent<Vesk.Engine.UI.CanvasGroup>() is { } group)
        {
            group.alpha = alpha;
        }
        else if (face.GetComponent<Vesk.Engine.Drawing.TextLabel>() is { } label)
        {
            label.color = label.color.WithAlpha((byte)MathF.Round(alpha * 255f));
        }
    }

    public override void OnEnd() => LobbyViews.Of(m_GameContext)?.FEEDBACK_END_UpdateLobbyCountdown(m_Count);
}
