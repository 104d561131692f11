using Newtonsoft.Json;

namespace Tazun.Data;

/// <summary>The hunter's states in an encounter. Written as its number.</summary>
public enum EKorrowState
{
    Disabled = 0,
    Inactive = 1,
    Reloading = 2,
    Aiming = 3,
    Shooting = 4,
}

/// <summary>
/// The hunter's state in the current encounter. <see cref="TargetSpawnTime"/> counts encounter time (pauses
/// cut out); the pick, attack and state times are absolute game times, kept as doubles so a large clock
/// base does not blur them.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class KorrowData
{
    [JsonProperty("m_KorrowState")]
    EKorrowState m_KorrowState = EKorrowState.Inactive;

    [JsonProperty("m_Health")]
    int m_Health;

    [JsonProperty("m_TargetSpawnTime")]
    double m_TargetSpawnTime;

    [JsonProperty("m_AttackTime")]
    double m_AttackTime;

    [JsonProperty("m_StateEnteredTime")]
    double m_StateEnteredTime;

    [JsonProperty("m_PickTime")]
    double m_PickTime;

    [JsonProperty("m_Picked")]
    bool m_Picked;

    [JsonProperty("m_CurrentTarget")]
    string m_CurrentTarget = string.Empty;

    public EKorrowState KorrowState => m_KorrowState;

    public int Health => m_Health;

    public double TargetSpawnTime => m_TargetSpawnTime;

    public double AttackTime => m_AttackTime;

    public double StateEnteredTime => m_StateEnteredTime;

    public double PickTime => m_PickTime;

    public bool Picked => m_Picked;

    public string CurrentTarget => m_CurrentTarget;

    public void ACTION_SetKorrowState(EKorrowState korrowState, double stateEnteredTime)
    {
        m_KorrowState = korrowState;
        m_StateEnteredTime = stateEnteredTime;
    }

    public void ACTION_SetKorrowHealth(int health) => m_Health = health;

    public void ACTION_Attack(int damage) => m_Health = Math.Max(m_Health - damage, 0);

    public void ACTION_SetTargetSpawnTime(double targetSpawnTime) => m_TargetSpawnTime = targetSpawnTime;

    public void ACTION_SetKorrowPickTime(double pickTime) => m_PickTime = pickTime;

    public void ACTION_SetKorrowPicked(bool picked) => m_Picked = picked;

    public void ACTION_SetKorrowCurrentTarget(string? target) => m_CurrentTarget = target ?? string.Empty;

    public void ACTION_SetKorrowAttackTime(double attackTime) => m_AttackTime = attackTime;

    [System.Runtime.Serialization.OnDeserialized]
    void _OnDeserialized(System.Runtime.Serialization.StreamingContext context)
    {
        m_CurrentTarget ??= string.Empty;
        if (!Enum.IsDefined(m_KorrowState))
        {
            throw new JsonSerializationException("KorrowData: unknown hunter state " + (int)m_KorrowState);
        }
    }
}
