using Newtonsoft.Json;
using Tazun.Data;

namespace Tazun.Logic;

public partial class LoadGameLogic2
{
    /// <summary>A position in a replayed history: which history, which root action, which action of its tree.</summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed class ActionSpecifier : IEquatable<ActionSpecifier>
    {
        /// <summary>Board for the game's history, Encounter for the encounter's; None when unset.</summary>
        [JsonProperty("Phase")]
        public Game.EPhase Phase = Game.EPhase.None;

        /// <summary>Index of the root action in that history.</summary>
        [JsonProperty("Action")]
        public int Action = -1;

        /// <summary>Index within the root's tree flattened in execution order; 0 is the root itself.</summary>
        [JsonProperty("Consequence")]
        public int Consequence = -1;

        public ActionSpecifier()
        {
        }

        public ActionSpecifier(Game.EPhase phase, int action, int consequence)
        {
            Phase = phase;
            Action = action;
            Consequence = consequence;
        }

        /// <summary>The unset position (None, -1, -1). A new instance on every read, so no holder can change the shared default.</summary>
        public static ActionSpecifier UNINITIALISED => new();

        public bool Equals(ActionSpecifier? other) =>
            other is not null && Phase == other.Phase && Action == other.Action && Consequence == other.Consequence;

        public override bool Equals(object? obj) => obj is ActionSpecifier other && Equals(other);

        public override int GetHashCode() => ((Action + 1) * 256) ^ ((int)Phase << 19) ^ (Consequence + 1);

        public static bool operator ==(ActionSpecifier? a, ActionSpecifier? b) => a is null ? b is null : a.Equals(b);

        public static bool operator !=(ActionSpecifier? a, ActionSpecifier? b) => !(a == b);

        public override string ToString() =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({Phase}, {Action}, {Consequence})");
    }
}
