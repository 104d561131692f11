using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Vesk.Testing;

namespace Tazun.Tests.Layout;

/// <summary>
/// Which top-level folder of the game's sources names types declared in which other one, file by file,
/// read with the compiler's semantic model over the game's own sources (so a local named like a type, or
/// two types of one name in two folders, never counts).
/// </summary>
public sealed class SourceReferenceGraph
{
    /// <summary>One file of folder <see cref="From"/> naming <see cref="Type"/>, declared in folder <see cref="To"/>.</summary>
    public readonly record struct Edge(string From, string To, string File, string Type);

    SourceReferenceGraph(IReadOnlyList<Edge> edges, IReadOnlyList<string> errors)
    {
        Edges = edges;
        CompileErrors = errors;
    }

    public IReadOnlyList<Edge> Edges { get; }

    /// <summary>What the compiler could not bind; an edge list read from a broken compilation would miss edges.</summary>
    public IReadOnlyList<string> CompileErrors { get; }

    static readonly Lazy<SourceReferenceGraph> s_Game = new(() => Build(Path.Combine(RepoPaths.Root, "src", "Tazun")));

    /// <summary>The graph of src/Tazun, built once per test run.</summary>
    public static SourceReferenceGraph Game => s_Game.Value;

    public static SourceReferenceGraph Build(string sourceRoot)
    {
        string[] files = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !_Under(sourceRoot, f, "bin") && !_Under(sourceRoot, f, "obj"))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = new List<SyntaxTree>(files.Length + 1)
        {
            // The project's implicit usings.
            CSharpSyntaxTree.ParseText(
                "global using System; global using System.IO; global using System.Linq; global using System.Collections.Generic;"
                + " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;",
                options),
        };
        foreach (string f in files)
        {
            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f));
        }

        // The game's references as built beside this test: everything but the game assembly itself.
        string here = AppContext.BaseDirectory;
        var refs = new List<MetadataReference>();
        foreach (string tpa in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator))
        {
            string name = Path.GetFileNameWithoutExtension(tpa);
            if (name is "Tazun" || name.StartsWith("Tazun.Tests", StringComparison.Ordinal) || name.StartsWith("xunit", StringComparison.Ordinal))
            {
                continue;
            }

            if (tpa.StartsWith(here, StringComparison.Ordinal) || name.StartsWith("System", StringComparison.Ordinal)
                || name.StartsWith("Microsoft", StringComparison.Ordinal) || name is "netstandard" or "mscorlib")
            {
                refs.Add(MetadataReference.CreateFromFile(tpa));
            }
        }

        var compilation = CSharpCompilation.Create(
            "Tazun",
            trees,
            refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        // Declarations only (binding every body here would take the whole cost twice, on one thread); the
        // regex source generator does not run here, so its partial methods are missing by design.
        string[] errors = [.. compilation.GetDeclarationDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795")
            .Take(20)
            .Select(d => d.ToString())];

        // Binding is the cost; trees bind independently, so they are read in parallel and merged in file order.
        // Only names spelled like one of the game's own types are bound: the rest cannot be an edge.
        var typeNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (SyntaxTree tree in trees)
        {
            foreach (SyntaxNode node in tree.GetRoot().DescendantNodes())
            {
                if (node is BaseTypeDeclarationSyntax t)
                {
                    typeNames.Add(t.Identifier.ValueText);
                }
                else if (node is DelegateDeclarationSyntax d)
                {
                    typeNames.Add(d.Identifier.ValueText);
                }
            }
        }

        var perTree = new List<Edge>[trees.Count];
        Parallel.For(1, trees.Count, i => perTree[i] = _EdgesOf(sourceRoot, compilation, trees[i], typeNames));
        var edges = new List<Edge>();
        for (int i = 1; i < trees.Count; i++)
        {
            edges.AddRange(perTree[i]);
        }

        return new SourceReferenceGraph(edges, errors);
    }

    static List<Edge> _EdgesOf(string sourceRoot, CSharpCompilation compilation, SyntaxTree tree, HashSet<string> typeNames)
    {
        var edges = new List<Edge>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string from = _TopFolder(sourceRoot, tree.FilePath);
        string file = Path.GetRelativePath(sourceRoot, tree.FilePath).Replace('\\', '/');
        SemanticModel model = compilation.GetSemanticModel(tree);
        foreach (SimpleNameSyntax name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
        {
            if (!typeNames.Contains(name.Identifier.ValueText))
            {
                continue;
            }

            SymbolInfo info = model.GetSymbolInfo(name);
            ISymbol? symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            INamedTypeSymbol? type = symbol switch
            {
                INamedTypeSymbol t => t,
                IMethodSymbol { MethodKind: MethodKind.Constructor } c => c.ContainingType,
                _ => null,
            };
            type = type?.OriginalDefinition;
            while (type?.ContainingType is not null)
            {
                type = type.ContainingType;
            }

            if (type is null || type.DeclaringSyntaxReferences.IsDefaultOrEmpty)
            {
                continue;
            }

            string[] folders = [.. type.DeclaringSyntaxReferences.Select(r => _TopFolder(sourceRoot, r.SyntaxTree.FilePath)).Distinct()];
            if (folders.Contains(from) || folders.Length != 1 || folders[0].Length == 0)
            {
                continue;
            }

            string typeName = type.ToDisplayString();
            if (seen.Add(typeName))
            {
                edges.Add(new Edge(from, folders[0], file, typeName));
            }
        }

        return edges;
    }

    static bool _Under(string root, string file, string folder) =>
        Path.GetRelativePath(root, file).Replace('\\', '/').Split('/').Contains(folder, StringComparer.Ordinal);

    static string _TopFolder(string root, string file)
    {
        if (string.IsNullOrEmpty(file))
        {
            return string.Empty;
        }

        string[] parts = Path.GetRelativePath(root, file).Replace('\\', '/').Split('/');
        return parts.Length > 1 ? parts[0] : string.Empty;
    }
}
