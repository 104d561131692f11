using System.Runtime.CompilerServices;
using Tazun.Action;
using Tazun.Logic;
using Vesk.Storage.Serializers;

namespace Tazun.Tests.Harness;

internal static class TestAssemblySetup
{
    // The test actions travel through the same allow-listed JSON as the game's own, and received trees of
    // stand-ins pass the tree checks as stand-ins (the game's own classes keep their rules).
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void AdmitTestTypes()
    {
        GameJson.GameBinder.AdmitAssembly(typeof(TestAssemblySetup).Assembly);
        foreach (Type type in typeof(TestAssemblySetup).Assembly.GetTypes())
        {
            if (typeof(BaseAction).IsAssignableFrom(type) && !type.IsAbstract)
            {
                ActionTreeRules.AdmitStandIn(type);
            }
        }
    }
}
