using Tazun.Data;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;

namespace Tazun.Feedback;

/// <summary>Sets the presence status when it starts.</summary>
internal sealed class FeedbackSetRichPresenceStatus(TazunDataStore dataStore, EStatus status) : FeedbackAtStart
{
    public EStatus Status => status;

    public override void OnStart(FeedbackController controller) => U.SetRichPresenceStatus(dataStore, status);
}

/// <summary>Sets a presence parameter when it starts; its key is the status-parameter record's, looked up when built.</summary>
internal sealed class FeedbackSetRichPresenceParameter : FeedbackAtStart
{
    readonly string? m_Key;
    readonly string m_Value;

    public FeedbackSetRichPresenceParameter(TazunDataStore dataStore, EStatusParameter parameter, string? value)
    {
        m_Key = dataStore?.GetStatusParameterByType(parameter)?.Key;
        m_Value = value ?? string.Empty;
    }

    public override void OnStart(FeedbackController controller)
    {
        if (!string.IsNullOrEmpty(m_Key))
        {
            Vesk.RichPresence.RichPresence.SetData(m_Key, m_Value);
        }
    }
}

/// <summary>Sets the presence group and its size when it starts.</summary>
internal sealed class FeedbackSetRichPresenceGroup(string? group, int groupSize) : FeedbackAtStart
{
    public string? Group => group;

    public int GroupSize => groupSize;

    public override void OnStart(FeedbackController controller) => Vesk.RichPresence.RichPresence.SetGroup(group ?? string.Empty, groupSize);
}

/// <summary>Sets the presence connect data when it starts.</summary>
internal sealed class FeedbackSetRichPresenceConnectData(string? data) : FeedbackAtStart
{
    public override void OnStart(FeedbackController controller) => Vesk.RichPresence.RichPresence.SetConnectData(data ?? string.Empty);
}

/// <summary>Clears the presence when it starts.</summary>
internal sealed class FeedbackClearRichPresence : FeedbackAtStart
{
    public override void OnStart(FeedbackController controller) => Vesk.RichPresence.RichPresence.Clear();
}

/// <summary>
/// The presence of a game in progress, built when made: cleared, the stage named, the status in game, and in a
/// friends' game the room as a group of the local seat and every remote player.
/// </summary>
internal sealed class FeedbackSetGameRichPresence : FeedbackList
{
    public FeedbackSetGameRichPresence(GameContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        Game game = gameContext.GameData;
        TazunDataStore store = gameContext.DataStore;
        Add(new FeedbackClearRichPresence());
        string stageName = game.Stage is { } stage ? store.GetStageByName(stage)?.Name ?? stage : string.Empty;
        Add(new FeedbackSetRichPresenceParameter(store, EStatusParameter.STAGE, stageName));
        Add(new FeedbackSetRichPresenceStatus(store, EStatus.InGame));
        if (game.GameType == EGameType.PlayWithFriends)
        {
            int remote = 0;
            foreach (GamePlayer? player in game.Players ?? [])
            {
                if (player is not null && gameContext.GameLogic?.GetPlayerLogic(player.PlayerId)?.LogicType == EPlayerLogicType.Remote)
                {
                    remote++;
                }
            }

            Add(new FeedbackSetRichPresenceGroup(game.RoomName, 1 + remote));
        }
    }
}
