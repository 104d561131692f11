using System.Runtime.CompilerServices;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Harness;

internal static class PlannedReadCheck
{
    // Every payload a test reads through the planned reader is read by the serializer too and must agree.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void VerifyEveryPlannedRead() => GameJson.VerifyPlannedReads = true;
}
