using Newtonsoft.Json;

namespace Vesk.Engine;

/// <summary>
/// What reading damaged content throws: the reader's own complaints and what a JSON value of the wrong
/// shape or size throws when it is converted (a colour written as a list, a version of 1e308). Readers
/// turn these into one message that names the file; other exceptions are faults of the code.
/// </summary>
public static class ContentFault
{
    public static bool IsDataFault(Exception e) =>
        e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException or InvalidDataException;
}
