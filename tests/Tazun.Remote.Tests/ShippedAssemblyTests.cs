/*
 * Opens each shipped assembly as a PE file and walks its metadata tables, so what the build holds
 * is judged without running any of it. The one test first looks at the output folder and the
 * dependency manifest, then at three tables of each assembly: the assemblies it references, the
 * types it defines and the types it uses. The static lists above the test decide what is inspected
 * and what counts as a trace of the channel.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Vesk.Testing;

namespace Tazun.Remote.Tests;

/// <summary>The shipped game holds none of the remote channel: read from the executable's own build output, without loading it.</summary>
public sealed class ShippedAssemblyTests
{
    /// <summary>
    /// Depends on the desktop project being built in the same configuration as the tests. Without
    /// that build the test fails, because reading the manifest throws.
    /// </summary>
    static string ShippedFolder => Path.Combine(RepoPaths.Root, "src", "Tazun.Desktop", "bin", RepoPaths.Configuration, "net10.0");

    static readonly string[] s_Shipped = ["Tazun.dll", "Tazun.Desktop.dll", "Vesk.Engine.dll", "Vesk.Engine.Raylib.dll"];

    static readonly string[] s_ChannelNamespaces = ["Vesk.Debugging.Remote", "Vesk.WebSocket"];

    static readonly string[] s_ChannelTypes =
    [
        "WebSocketCommandHandler", "DebugWebSocket", "CommandWebSocket", "VideoWebSocket", "RemoteCommandSystem", "RemoteCommandAttribute",
        "WebSocketController", "VeskWebSocketNet", "VeskNativeWebSocket", "WebSocketLogHandler", "RemoteDebugChannel",
    ];

    [Fact]
    public void The_shipped_assemblies_define_reference_and_use_no_part_of_the_remote_channel()
    {
        Assert.False(File.Exists(Path.Combine(ShippedFolder, "Tazun.Remote.dll")), "the executable's build carries the remote channel's assembly");
        Assert.DoesNotContain("Tazun.Remote", File.ReadAllText(Path.Combine(ShippedFolder, "Tazun.Desktop.deps.json")), StringComparison.Ordinal);
        foreach (string file in s_Shipped)
        {
            using var stream = File.OpenRead(Path.Combine(ShippedFolder, file));
            using var pe = new PEReader(stream);
            MetadataReader md = pe.GetMetadataReader();
            string[] references = [.. md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name))];
            Assert.DoesNotContain("Tazun.Remote", references);
            Assert.DoesNotContain("System.Net.WebSockets", references);
            Assert.DoesNotContain("System.Net.WebSockets.Client", references);
            Assert.DoesNotContain("System.Net.HttpListener", references);

            foreach (TypeDefinitionHandle h in md.TypeDefinitions)
            {
                TypeDefinition type = md.GetTypeDefinition(h);
                string ns = md.GetString(type.Namespace);
                string name = md.GetString(type.Name);
                // The added dot keeps the match on whole namespace parts: "Vesk.WebSocket.Net" is
                // caught, "Vesk.WebSocketTools" is not.
                Assert.False(s_ChannelNamespaces.Any(n => ns == n || ns.StartsWith(n + ".", StringComparison.Ordinal)), file + " defines " + ns + "." + name);
                // Metadata gives a nested type an empty namespace, so this comparison by simple
                // name is what catches a channel type nested in another class.
                Assert.DoesNotContain(name, s_ChannelTypes);
            }

            foreach (TypeReferenceHandle h in md.TypeReferences)
            {
                TypeReference type = md.GetTypeReference(h);
                string ns = md.GetString(type.Namespace);
                Assert.False(ns.StartsWith("System.Net.WebSockets", StringComparison.Ordinal), file + " uses " + ns + "." + md.GetString(type.Name));
            }
        }
    }
}
