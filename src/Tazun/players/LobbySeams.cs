namespace Tazun.App;

/// <summary>
/// What the local human's lobby states listen to on the lobby screen: its ready and cancel buttons and the
/// choices made on its seat entries. The screen raises these from the player's input and nothing else; the
/// states turn them into the same actions a bot registers.
/// </summary>
internal interface ILobbyMenuInput
{
    /// <summary>The ready button was pressed.</summary>
    event System.Action? OnReadyPressed;

    /// <summary>The cancel button (un-ready) was pressed.</summary>
    event System.Action? OnCancelPressed;

    /// <summary>The seat entries, in slot order.</summary>
    IReadOnlyList<ILobbyPlayerEntryInput> LobbyPlayerEntries { get; }

    /// <summary>Whether the screen's own ready and cancel buttons are that seat's: the first person's at this device, when several play here.</summary>
    bool OwnsScreenButtons(string? playerId) => true;
}

/// <summary>One seat entry of the lobby screen as the lobby state sees it.</summary>
internal interface ILobbyPlayerEntryInput
{
    /// <summary>The player id of the seat the entry shows; null for an empty slot.</summary>
    string? PlayerId { get; }

    /// <summary>Called with (player id, token id) when a token is picked on this entry.</summary>
    Action<string, string>? TokenChoice { get; set; }

    /// <summary>Called with (player id, character id) when a character is picked on this entry.</summary>
    Action<string, string>? CharChoice { get; set; }

    /// <summary>Called with the player id when the seat's own ready button is pressed (a further person at this device).</summary>
    Action<string>? ReadyChoice
    {
        get => null;
        set { }
    }

    /// <summary>Called with the player id when a ready further person at this device takes the ready back.</summary>
    Action<string>? CancelChoice
    {
        get => null;
        set { }
    }
}
