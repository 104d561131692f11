using System.Globalization;
using System.Security.Cryptography;
using Vesk.Network;

namespace Tazun.App;

/// <summary>
/// Friends' room codes and the "+lobby CODE" parameter that carries one between devices (an invitation,
/// the desktop's command line). The code is outside input wherever it comes from, so every reader checks
/// it with <see cref="IsValid"/>: exactly four ASCII digits, nothing else ("+123", "-123", " 123" and
/// full-width digits are not codes).
/// </summary>
public static class RoomCodes
{
    /// <summary>The first word of a start-up or invitation parameter that names a friends' room.</summary>
    public const string LOBBY_PARAMETER = "+lobby";

    public const int CODE_LENGTH = 4;

    /// <summary>Codes drawn for new rooms: 1000 to 9999, so a code never starts with a zero.</summary>
    public const int MIN_DRAWN_CODE = 1000;
    public const int MAX_DRAWN_CODE = 9999;

    /// <summary>Exactly four ASCII digits.</summary>
    public static bool IsValid(string? code)
    {
        if (code is null || code.Length != CODE_LENGTH)
        {
            return false;
        }

        foreach (char c in code)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>"+lobby " followed by the code: what an invitation hands the invited device.</summary>
    public static string FormatLobbyParameter(string code) => LOBBY_PARAMETER + " " + code;

    /// <summary>
    /// The room code of a parameter text: words split at blanks, the first exactly "+lobby", the second a
    /// valid code. False (and no code) for anything else.
    /// </summary>
    public static bool TryParseLobbyParameter(string? parameters, out string code)
    {
        code = string.Empty;
        if (string.IsNullOrEmpty(parameters))
        {
            return false;
        }

        string[] parts = parameters.Split(' ');
        if (parts.Length < 2 || !string.Equals(parts[0], LOBBY_PARAMETER, StringComparison.Ordinal) || !IsValid(parts[1]))
        {
            return false;
        }

        code = parts[1];
        return true;
    }

    /// <summary>A new code, uniform over 1000 to 9999. Codes are the only key to a friends' room, so they come from the system's secure random source.</summary>
    public static string Draw() => Format(RandomNumberGenerator.GetInt32(MIN_DRAWN_CODE, MAX_DRAWN_CODE + 1));

    public static string Format(int code) => code.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The settings of the rooms the room tasks open.</summary>
internal static class MultiplayerRoomOptions
{
    public const byte MAX_PLAYERS = 4;
    public const int PLAYER_TTL_MS = 5000;
    public const int EMPTY_ROOM_TTL_MS = 60000;

    /// <summary>A friends' room: invisible, so random matchmaking never finds it; only its code reaches it.</summary>
    public static NetworkRoomOptions FriendsRoom() => new(true, true, false, MAX_PLAYERS, PLAYER_TTL_MS, EMPTY_ROOM_TTL_MS);

    /// <summary>A matchmaking room: visible to random joins; the service names it.</summary>
    public static NetworkRoomOptions MatchmakingRoom() => new(true, true, true, MAX_PLAYERS, PLAYER_TTL_MS, EMPTY_ROOM_TTL_MS);
}
