using System.Runtime.CompilerServices;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Harness;

internal static class TestAssemblySetup
{
    // The test actions travel through the same allow-listed JSON as the game's own.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void AdmitTestTypes() => GameJson.GameBinder.AdmitAssembly(typeof(TestAssemblySetup).Assembly);
}
