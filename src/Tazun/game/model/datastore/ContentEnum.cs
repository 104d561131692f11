namespace Tazun.DataStore;

/// <summary>Reads record names as enumeration member names: exact, case-sensitive, no numbers or lists.</summary>
internal static class ContentEnum
{
    public static bool TryName<TEnum>(string? name, out TEnum value)
        where TEnum : struct, Enum
    {
        if (name != null && Array.IndexOf(Enum.GetNames<TEnum>(), name) >= 0)
        {
            value = Enum.Parse<TEnum>(name);
            return true;
        }

        value = default;
        return false;
    }
}
