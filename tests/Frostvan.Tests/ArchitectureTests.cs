/*
 * Checks the layering of the projects on the built assemblies and the source tree together.
 * NetArchTest and the reference lists show whether the engine or the game names a desktop library
 * or type. For cycles, FolderGraph places types in folders by scanning source text, reads their
 * uses from the assembly with Mono.Cecil, and hands the graph to FindCycle, a depth-first search.
 * Two tests feed the rules a known violation, so that a check which finds nothing cannot pass
 * unnoticed. The assemblies and the sources must come from the same state of the code, or types
 * are placed wrongly.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Frostvan.Platform;
using Frostvan.Shell;
using Mono.Cecil;
using NetArchTest.Rules;
using Xunit;

namespace Frostvan.Tests;

/// <summary>The layers as the build has them: the game and the engine name no window library, no decoder and
/// no desktop type, and the folders of each project depend on one another without a cycle.</summary>
public sealed partial class ArchitectureTests
{
    private static readonly Assembly EngineAssembly = typeof(Engine).Assembly;
    private static readonly Assembly GameAssembly = typeof(FrostvanGame).Assembly;
    private static readonly Assembly DesktopAssembly = typeof(DesktopHost).Assembly;

    /// <summary>
    /// These are name prefixes: "Microsoft.Xna" also covers the longer names that begin with it.
    /// </summary>
    private static readonly string[] DesktopLibraries = ["Microsoft.Xna", "MonoGame", "FlashCap", "NVorbis", "SkiaSharp", "Sdl", "StbImageSharp"];

    public static TheoryData<string> Layers => new() { "Frostvan.Engine", "Frostvan.Game" };

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_game_and_the_engine_name_no_window_library_and_no_desktop_type(string layer)
    {
        // A name other than the engine's falls through to the game, so a new entry in Layers needs
        // its own branch here.
        var assembly = layer == "Frostvan.Engine" ? EngineAssembly : GameAssembly;
        // Namespaces are shared across the projects, so the desktop's types are named one by one.
        string[] desktopTypes = [.. DesktopAssembly.GetTypes()
            .Where(t => t.FullName!.StartsWith("Frostvan.", StringComparison.Ordinal) && !t.IsNested)
            .Select(t => t.FullName!)];
        var result = Types.InAssembly(assembly).ShouldNot().HaveDependencyOnAny([.. DesktopLibraries, .. desktopTypes]).GetResult();
        Assert.True(result.IsSuccessful, $"{layer} uses the desktop: {string.Join(", ", result.FailingTypeNames ?? [])}");
        // The reference list is a second check, independent of the type scan: it compares the
        // exact name "Frostvan" and the library prefixes.
        Assert.DoesNotContain(assembly.GetReferencedAssemblies(), r => r.Name == "Frostvan" || DesktopLibraries.Any(l => r.Name!.StartsWith(l, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_rule_sees_a_use_of_the_window_library_and_of_a_desktop_type()
    {
        // The desktop itself uses both, so a rule that saw nothing would fail here rather than pass above.
        Assert.False(Types.InAssembly(DesktopAssembly).ShouldNot().HaveDependencyOnAny(DesktopLibraries).GetResult().IsSuccessful);
        // Narrowed to Program, a type known to use DesktopHost, so this tests that a full type
        // name is noticed as well as a library prefix.
        Assert.False(Types.InAssembly(DesktopAssembly).That().HaveName("Program").ShouldNot()
            .HaveDependencyOnAny(typeof(DesktopHost).FullName!).GetResult().IsSuccessful);
    }

    [Fact]
    public void The_game_references_the_engine_only()
    {
        // Framework and package references are filtered out first. The C# compiler records only
        // the assemblies that are really used, so this lists uses rather than project settings.
        var ours = GameAssembly.GetReferencedAssemblies().Select(r => r.Name!).Where(n => n.StartsWith("Frostvan", StringComparison.Ordinal));
        Assert.Equal(["Frostvan.Engine"], ours);
    }

    public static TheoryData<string> Projects => new() { "Frostvan.Engine", "Frostvan.Game", "Frostvan.Desktop" };

    [Theory]
    [MemberData(nameof(Projects))]
    public void No_cycle_between_the_folders_of_a_project(string project)
    {
        // FolderGraph fills this with one example use for each edge, so that a failure can say
        // which types cause the ring.
        var why = new Dictionary<(string, string), string>();
        var graph = FolderGraph(project, why);
        var cycle = FindCycle(graph);
        // Zipping the ring with itself shifted by one gives its edges: a, b, a becomes (a, b) and
        // (b, a). Each has an entry in why, because FolderGraph adds both together. The message is
        // built even when the test passes, hence the fallbacks to an empty list.
        Assert.True(cycle == null, $"{project}: the folders {string.Join(" → ", cycle ?? [])} depend on one another in a ring ("
            + string.Join("; ", (cycle ?? []).Zip((cycle ?? []).Skip(1)).Select(p => why[p])) + ")");
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void No_folder_holds_more_than_about_fifteen_files(string project)
    {
        string root = Path.Combine(Game.Repo, "src", project);
        // Files are counted per folder without its subfolders. Sixteen still pass and seventeen
        // fail.
        var crowded = SourceFiles(root).GroupBy(f => FolderOf(root, f)).Where(g => g.Count() > 16).Select(g => $"{g.Key} ({g.Count()})");
        Assert.Empty(crowded);
    }

    [Fact]
    public void A_ring_of_folders_is_found()
    {
        // The search starts at "animation", the first name in order, and goes on to "input" and
        // "scene", whose edge back closes the ring. "assets" points into the ring but is no part
        // of it.
        var graph = new Dictionary<string, HashSet<string>>
        {
            ["scene"] = ["animation"],
            ["animation"] = ["input"],
            ["input"] = ["scene"],
            ["assets"] = ["scene"],
        };
        var cycle = FindCycle(graph);
        Assert.NotNull(cycle);
        Assert.Equal(cycle[0], cycle[^1]);
        // "assets" is reached by two ways and has no key of its own. Neither may be taken for a
        // ring or cause a failure.
        Assert.Null(FindCycle(new Dictionary<string, HashSet<string>> { ["scene"] = ["assets"], ["animation"] = ["scene", "assets"] }));
    }

    /// <summary>Which folders each folder's types use: types are placed by the source file that declares them,
    /// uses are read from the built assembly.</summary>
    private static Dictionary<string, HashSet<string>> FolderGraph(string project, Dictionary<(string, string), string> why)
    {
        string root = Path.Combine(Game.Repo, "src", project);
        // Maps a full type name without generic arity to its folder. A partial type declared in
        // several files keeps the folder of the file read last.
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in SourceFiles(root))
        {
            string text = File.ReadAllText(file);
            // The dot is part of the prefix, so a file without a namespace gives the bare type
            // name, just as Cecil does.
            string ns = Namespace().Match(text) is { Success: true } m ? m.Groups[1].Value + "." : "";
            foreach (Match d in TopLevelType().Matches(text))
            {
                folderOf[ns + d.Groups[1].Value] = FolderOf(root, file);
            }
        }
        string dll = project == "Frostvan.Desktop" ? DesktopAssembly.Location : project == "Frostvan.Game" ? GameAssembly.Location : EngineAssembly.Location;
        using var module = ModuleDefinition.ReadModule(dll);
        var graph = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            // Types with no declaration in the sources, such as the module's own "<Module>" type,
            // have no folder and are left out.
            if (!folderOf.TryGetValue(TopName(type), out string? from))
            {
                continue;
            }
            // The folder gets its entry even if no edge follows. The assignment yields the stored
            // set itself, so adding to edges changes the graph.
            var edges = graph.TryGetValue(from, out var e) ? e : graph[from] = [];
            foreach (var used in Uses(type))
            {
                // Only types of this same module count. A type from the framework or from another
                // project has a different scope and cannot close a ring between these folders.
                if (used.Scope == module || used.Module == module && used is TypeDefinition)
                {
                    // Uses inside one folder are dropped, since they would look like a ring of
                    // one.
                    if (folderOf.TryGetValue(TopName(used), out string? to) && to != from && !IsHub(used))
                    {
                        edges.Add(to);
                        // TryAdd keeps the first example and ignores later uses along the same
                        // edge.
                        why.TryAdd((from, to), $"{type.Name} uses {used.Name}");
                    }
                }
            }
        }
        return graph;
    }

    // The engine's services for the game code; every part reaches the others' services through it, so a use
    // of it is no use of the folder it sits in.
    private static bool IsHub(TypeReference t) => TopName(t) == "Frostvan.Platform.Engine";

    /// <summary>
    /// Build output is skipped because generated sources under obj would otherwise be counted and
    /// placed as if they were written by hand.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>
    /// Gives the path relative to the project with forward slashes, so names agree on every system.
    /// Files at the project's root get the empty string.
    /// </summary>
    private static string FolderOf(string root, string file) => Path.GetDirectoryName(Path.GetRelativePath(root, file))!.Replace('\\', '/');

    private static string TopName(TypeReference t)
    {
        // Strips arrays, references and generic instances down to the type underneath, so that a
        // Node[] counts as a use of Node.
        t = t.GetElementType();
        // Climbs to the outermost type, because the source scan records only top-level
        // declarations. Nested and compiler-made closure types thereby count for the type that
        // holds them.
        while (t.DeclaringType != null)
        {
            t = t.DeclaringType;
        }
        string name = t.FullName;
        // Cecil writes a generic type with its arity, such as Pool`1, while the source scan gives
        // Pool. Cutting at the tick makes the two names equal.
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }

    /// <summary>
    /// Yields the types named in a type's declaration, members and method bodies. Repeats and
    /// foreign types may come out; FolderGraph filters them, and its sets absorb the repeats.
    /// </summary>
    private static IEnumerable<TypeReference> Uses(TypeDefinition type)
    {
        if (type.BaseType != null)
        {
            yield return type.BaseType;
        }
        foreach (var i in type.Interfaces)
        {
            yield return i.InterfaceType;
        }
        foreach (var a in type.CustomAttributes)
        {
            yield return a.AttributeType;
        }
        foreach (var f in type.Fields)
        {
            yield return f.FieldType;
        }
        foreach (var p in type.Properties)
        {
            yield return p.PropertyType;
        }
        foreach (var ev in type.Events)
        {
            yield return ev.EventType;
        }
        foreach (var m in type.Methods)
        {
            yield return m.ReturnType;
            foreach (var p in m.Parameters)
            {
                yield return p.ParameterType;
            }
            // Abstract and interface methods have only a signature, and reading the instructions
            // of a missing body would fail.
            if (!m.HasBody)
            {
                continue;
            }
            foreach (var v in m.Body.Variables)
            {
                yield return v.VariableType;
            }
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    // This case must stand before the next one: in Cecil a TypeReference is also a
                    // MemberReference, and a nested type would otherwise be reported only as its
                    // declaring type.
                    case TypeReference t:
                        yield return t;
                        break;
                    // A call or field access counts as a use of the type that declares the member.
                    // This catches static calls, which leave no local variable or field of that
                    // type.
                    case MemberReference member when member.DeclaringType != null:
                        yield return member.DeclaringType;
                        break;
                }
            }
        }
    }

    /// <summary>A ring of folders, first folder repeated at the end; null when there is none.</summary>
    private static List<string>? FindCycle(Dictionary<string, HashSet<string>> graph)
    {
        // No entry or 0 means not visited, 1 means on the current path, and 2 means finished
        // without finding a ring.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            // A folder that is only used has no key and therefore no edges. Sorting makes the
            // reported ring the same on every run, since set order is not promised.
            foreach (string next in graph.TryGetValue(node, out var e) ? e.Order(StringComparer.Ordinal) : Enumerable.Empty<string>())
            {
                if (state.GetValueOrDefault(next) == 1)
                {
                    // Meeting a node that is still on the path closes a ring. With the path a, b,
                    // c and an edge from c to b the result is b, c, b: the way in, a, is cut off.
                    return [.. path[path.IndexOf(next)..], next];
                }
                if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found)
                {
                    return found;
                }
            }
            // Leave the path before marking the node finished, so that a second way to it, as in a
            // diamond, is not reported as a ring.
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        // Some folders cannot be reached from others, so the search starts again from every node
        // not yet visited.
        foreach (string node in graph.Keys.Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle)
            {
                return cycle;
            }
        }
        return null;
    }

    /// <summary>
    /// Matches file-scoped namespaces only, the form that ends in a semicolon.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    // Top-level declarations only: with file-scoped namespaces they start at the line's beginning.
    [GeneratedRegex(@"^(?:(?:public|internal|file|sealed|static|abstract|partial|readonly|unsafe|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
}
