/*
 * Holds the layering rules against three kinds of evidence: the source text on disk, reflection
 * over the built assemblies, and the engine's IL matched to its debug symbols. The tests gather
 * what breaks a rule into a list and assert at the end that it is empty, so that one failure names
 * all the offenders. The folder rules rest on EngineMap, whose constructor does all its work: it
 * first reads which folder declares which type, then visits the compiled types and records uses
 * between folders. The tests then read its Folders, Edges and Problems. A run therefore needs the
 * source tree as well as the engine's symbols beside its assembly.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text.RegularExpressions;
using Toybox.Engine.Runtime;

namespace Toybox.Tests;

/// <summary>
/// The layering of the program, every direction of it, in one place: Raylib only in the desktop
/// host (with its tests and tools), no physics-library type in a public signature of the engine,
/// the levels and the start-up package reaching the engine only, the engine's internals seen only
/// by its own tests and the testing kit, and the engine's folders depending one way, down
/// <see cref="EngineFolders"/>.
/// </summary>
public class ArchitectureTests
{
    /// <summary>The engine's folders, lowest first: code in each uses the folders before it and none after it.</summary>
    public static readonly string[] EngineFolders = { "Maths", "Services", "Runtime", "Physics", "Presentation", "Input", "Content", "Editing" };

    /// <summary>
    /// The parent of the shipped content folder. GetDirectoryName cuts off the last path segment,
    /// so this holds as long as the content path has no trailing separator and the content folder
    /// stands directly in the repository root.
    /// </summary>
    private static string RepoRoot => Path.GetDirectoryName(Path.GetFullPath(ProgramTests.ShippedContent))!;

    /// <summary>The places allowed to touch the window library: the desktop host, its tests and the window soak.</summary>
    private static readonly string[] WindowLibraryPlaces = { "src/Toybox.Desktop/", "tests/Toybox.Desktop.Tests/", "tools/WindowSoak/" };

    /// <summary>
    /// Two checks back each other up: the text scan finds a mention in source or project files even
    /// where nothing was compiled from it, and the assembly check finds a reference however it was
    /// spelled.
    /// </summary>
    [Fact]
    public void RaylibIsUsedOnlyByTheDesktopHost()
    {
        var offenders = new List<string>();
        foreach (var file in SourceFiles(RepoRoot, "*.cs", "*.csproj"))
        {
            var rel = Path.GetRelativePath(RepoRoot, file).Replace('\\', '/');
            // The places end in a slash, so a sibling folder whose name merely begins the same way
            // is not let through. This test's own source is passed over because the method name
            // above contains the word it searches for, and stripping leaves names in place.
            if (WindowLibraryPlaces.Any(p => rel.StartsWith(p, StringComparison.Ordinal)) || rel == "tests/Toybox.Tests/ArchitectureTests.cs") continue;
            // Project files are searched as they are, since a package name stands there inside a
            // quoted attribute, which stripping would blank.
            var text = file.EndsWith(".cs", StringComparison.Ordinal) ? StripCommentsAndStrings(File.ReadAllText(file)) : File.ReadAllText(file);
            if (text.Contains("Raylib", StringComparison.Ordinal)) offenders.Add(rel);
        }
        Assert.True(offenders.Count == 0, "Raylib outside the desktop host: " + string.Join(", ", offenders));

        // And the built assemblies agree: only the desktop host references it.
        foreach (var assembly in ProgramAssemblies().Where(a => a.GetName().Name != "Toybox.Desktop"))
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), r => r.Name!.Contains("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void NoPhysicsLibraryTypeAppearsInAPublicSignatureOfTheEngine()
    {
        var offenders = new List<string>();
        // Exported types are the public ones, nested public ones included; internal types may use
        // the physics library freely.
        foreach (var type in typeof(Game).Assembly.GetExportedTypes())
        {
            var seen = new List<(string Where, Type Type)>();
            if (type.BaseType is { } bt) seen.Add(("base type", bt));
            seen.AddRange(type.GetInterfaces().Select(i => ("interface", i)));
            // NonPublic is needed to reach protected members, which a derived class in another
            // assembly can see. DeclaredOnly keeps inherited members out, so that a member is
            // reported under the type that declares it.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMembers(all))
            {
                switch (m)
                {
                    // IsFamilyOrAssembly is "protected internal", which outside code can reach by
                    // deriving. A "private protected" or internal field matches no case and is
                    // passed over.
                    case FieldInfo f when f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly:
                        seen.Add((f.Name, f.FieldType));
                        break;
                    // The argument true includes non-public accessors, so a property whose getter
                    // is merely protected is still examined.
                    case PropertyInfo p when p.GetAccessors(true).Any(Visible):
                        seen.Add((p.Name, p.PropertyType));
                        break;
                    case EventInfo e when e.AddMethod is { } add && Visible(add):
                        seen.Add((e.Name, e.EventHandlerType!));
                        break;
                    // Accessors carry special names and are left out here, because the property
                    // and event cases above already record their types.
                    case MethodBase mb when Visible(mb) && !mb.IsSpecialName:
                        if (mb is MethodInfo mi) seen.Add((mb.Name, mi.ReturnType));
                        seen.AddRange(mb.GetParameters().Select(p => ($"{mb.Name}({p.Name})", p.ParameterType)));
                        break;
                }
            }
            // Flatten takes the types apart, so a physics type inside an array or a type argument
            // is found as well, as in a list of bodies.
            foreach (var (where, t) in seen)
                if (Flatten(t).Any(x => x.Assembly.GetName().Name!.StartsWith("Aether", StringComparison.Ordinal)))
                    offenders.Add($"{type.Name}.{where}: {t}");
        }
        Assert.True(offenders.Count == 0, "physics-library types in the engine's public surface:\n" + string.Join("\n", offenders));

        // The same measure of visibility as for fields: public, protected or protected internal.
        static bool Visible(MethodBase m) => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly;
    }

    [Fact]
    public void OnlyTheEnginesOwnTestsAndTheTestingKitSeeItsInternals()
    {
        // The window, the program and the benchmarks go through the engine's public surface like the levels do.
        var friends = typeof(Game).Assembly.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName).Order(StringComparer.Ordinal);
        // The lists must match exactly, in ordinal order, so a new friend assembly fails here
        // until it is added in its sorted place, and so does a removed one.
        Assert.Equal(new[] { "Toybox.Engine.Tests", "Toybox.Testing" }, friends.ToArray());
    }

    [Theory]
    [InlineData("Toybox.Levels")]
    [InlineData("Morquill.SDKManagement")]
    public void TheLevelsAndTheStartUpPackageReachOnlyTheEngine(string name)
    {
        // Single throws if no assembly has the name, so a renamed project fails the test instead
        // of passing unchecked.
        var assembly = ProgramAssemblies().Single(a => a.GetName().Name == name);
        var ours = ProgramAssemblies().Select(a => a.GetName().Name!).ToHashSet();
        // Framework references are filtered out first; what is left is the program's own
        // assemblies and the two libraries that belong to other layers.
        var reached = assembly.GetReferencedAssemblies().Select(r => r.Name!)
            .Where(r => ours.Contains(r) || r.StartsWith("Aether", StringComparison.Ordinal) || r.StartsWith("Raylib", StringComparison.Ordinal));
        Assert.Equal(new[] { "Toybox.Engine" }, reached.ToArray());

        // The project file is checked too, because the compiler writes no reference into the
        // assembly for a library that the code does not use. An idle reference would pass the
        // check above and is caught here.
        var project = File.ReadAllText(Path.Combine(RepoRoot, "src", name, name + ".csproj"));
        // A project path is reduced to its name: "..\Toybox.Engine\Toybox.Engine.csproj" becomes
        // "Toybox.Engine". Backslashes are turned first, since they are not separators on every
        // platform.
        var references = Regex.Matches(project, "<(ProjectReference|PackageReference) Include=\"([^\"]+)\"").Select(m => Path.GetFileNameWithoutExtension(m.Groups[2].Value.Replace('\\', '/')));
        Assert.Equal(new[] { "Toybox.Engine" }, references.ToArray());
    }

    [Fact]
    public void TheEnginesFoldersDependOneWay()
    {
        var map = new EngineMap(typeof(Game).Assembly, Path.Combine(RepoRoot, "src", "Toybox.Engine"));
        var problems = new List<string>();
        // A new folder must be given a place in EngineFolders, or it fails here. Source files
        // directly in the engine's root count as the folder "." and are reported the same way.
        foreach (var folder in map.Folders)
            if (Array.IndexOf(EngineFolders, folder) < 0) problems.Add($"folder '{folder}' has no place in the order");
        foreach (var ((from, to), uses) in map.Edges.OrderBy(e => e.Key.From).ThenBy(e => e.Key.To))
        {
            // A higher index means a higher layer. Maths is 0 and Runtime is 2, so Maths using
            // Runtime gives 2 > 0 and is a problem, while Runtime using Maths gives 0 > 2 and is
            // allowed.
            int a = Array.IndexOf(EngineFolders, from), b = Array.IndexOf(EngineFolders, to);
            // A folder outside the order has index -1 and was reported above, so its edges are not
            // judged again. The message shows at most six uses, with the full count before them.
            if (a >= 0 && b >= 0 && b > a)
                problems.Add($"{from} uses {to} ({uses.Count}): {string.Join("; ", uses.Take(6))}{(uses.Count > 6 ? "; ..." : "")}");
        }
        // What the map could not place counts as a failure too; otherwise a type missing from the
        // map would drop its edges unnoticed.
        problems.AddRange(map.Problems);
        Assert.True(problems.Count == 0, "the engine's folders must depend one way (" + string.Join(" <- ", EngineFolders) + "):\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EachEngineFileIsInTheNamespaceOfItsFolder()
    {
        // So a using line names the folder it reaches into. A part of a partial type written in a
        // folder above the type's own (Behaviour's physics callbacks) keeps the type's namespace.
        var root = Path.Combine(RepoRoot, "src", "Toybox.Engine");
        var map = new EngineMap(typeof(Game).Assembly, root);
        var problems = new List<string>();
        foreach (var file in SourceFiles(root, "*.cs"))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var text = StripCommentsAndStrings(File.ReadAllText(file));
            // The folders where the types of this file live, which for a part of a partial type
            // may differ from the folder the file is in. Names without a known folder come back
            // null and are dropped by OfType.
            var homes = EngineMap.TopLevelTypes(text).Select(map.FolderOfTypeNamed).OfType<string>().Distinct().ToList();
            // With exactly one home, that home decides the namespace. A file with no type, or with
            // types of several homes, is judged by its own top folder.
            var folder = homes.Count == 1 ? homes[0] : rel.Contains('/') ? rel[..rel.IndexOf('/')] : ".";
            // The pattern accepts a file-scoped namespace at the start of a line. Without a match
            // the group is empty, so the file is reported with namespace ''.
            var declared = Regex.Match(text, @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
            if (declared.Groups[1].Value != "Toybox.Engine." + folder)
                problems.Add($"{rel}: namespace '{declared.Groups[1].Value}', expected 'Toybox.Engine.{folder}'");
        }
        // The same rule is checked on the compiled types. Names beginning with '<' are generated
        // by the compiler, and the arity mark is cut off, so a generic Pool`1 is looked up as
        // Pool.
        foreach (var type in typeof(Game).Assembly.GetTypes().Where(t => !t.IsNested && !t.Name.StartsWith('<')))
            if (map.FolderOfTypeNamed(type.Name.Split('`')[0]) is { } home && type.Namespace != "Toybox.Engine." + home)
                problems.Add($"type {type.FullName} is declared in folder {home}");
        Assert.True(problems.Count == 0, "engine namespaces that do not follow the folders:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// One type from each assembly stands for it, which also makes the runtime load it. An assembly
    /// not listed here is not seen by the reference checks.
    /// </summary>
    private static Assembly[] ProgramAssemblies() => new[]
    {
        typeof(Game).Assembly,
        typeof(Toybox.Levels.Car).Assembly,
        typeof(Morquill.SDKManagement.Runtime.SDKInitializer).Assembly,
        typeof(Toybox.Desktop.DesktopHost).Assembly,
        typeof(Toybox.Testing.TestGame).Assembly,
        typeof(Toybox.GameFactory).Assembly,
    };

    /// <summary>
    /// Yields the type itself and then, recursively, the types it is built from.
    /// Dictionary&lt;string, Body[]&gt; gives the dictionary, string, Body[] and Body.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type t)
    {
        yield return t;
        // True for arrays, pointers and by-reference types, such as the type of a ref or out
        // parameter.
        if (t.HasElementType)
            foreach (var x in Flatten(t.GetElementType()!)) yield return x;
        if (t.IsGenericType)
            foreach (var arg in t.GetGenericArguments())
                foreach (var x in Flatten(arg)) yield return x;
    }

    /// <summary>
    /// Runs lazily, one pattern after the other over the whole tree below the root.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string root, params string[] patterns)
    {
        foreach (var pattern in patterns)
            foreach (var file in Directory.EnumerateFiles(root, pattern, SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                // Whole path segments are compared, so a folder named "objects" stays in. The path
                // is taken relative to the root, so a checkout that itself lies under a folder
                // named "bin" is still read.
                if (rel.Split('/').Any(part => part is "obj" or "bin" or ".git")) continue;
                yield return file;
            }
    }

    /// <summary>C# source with comments, string and character literals blanked, so that names are found only in code.</summary>
    internal static string StripCommentsAndStrings(string src)
    {
        // Raw strings go first, because the expression below would take the first two of three
        // quotes for an empty string and read the rest out of step.
        src = Regex.Replace(src, "\"\"\"[\\s\\S]*?\"\"\"", "\"\"");
        // Everything is matched in one pass from left to right, so whichever opens first wins:
        // "a//b" is a string and holds no comment, and a quote inside a comment opens no string. A
        // comment becomes a space, which keeps the words on either side of it apart.
        src = Regex.Replace(src, @"//[^\n]*|/\*[\s\S]*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", m => m.Value.StartsWith('/') ? " " : "\"\"");
        return src;
    }

    /// <summary>
    /// The engine assembly read as folders: which folder each type is declared in (from the
    /// sources) and each method's body lives in (from the debug symbols), and which folders the
    /// code of each folder uses, through the types it names in signatures, locals and attributes
    /// and the members its bodies call, read or create.
    /// </summary>
    private sealed class EngineMap
    {
        private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        /// <summary>
        /// Opcodes by their numeric value. Two-byte opcodes have 0xFE as their high byte, which
        /// makes the short negative: ceq is 0xFE01, or -511. VisitMethod builds its keys the same
        /// way.
        /// </summary>
        private static readonly Dictionary<short, OpCode> OpCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        // Top-level types start at the beginning of a line (namespaces are file-scoped); nested ones are indented.
        private static readonly Regex TopLevelDeclaration = new(@"^(?:[a-z]+\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>,.\s\[\]?]+?)\s+([A-Za-z_]\w*)", RegexOptions.Multiline);

        private readonly Assembly _assembly;
        private readonly string _root;
        private readonly MetadataReader _pdb;
        /// <summary>
        /// Keyed by the simple name, without namespace or arity, so types of the engine that share
        /// a simple name share one entry.
        /// </summary>
        private readonly Dictionary<string, string> _typeFolders = new(StringComparer.Ordinal);
        /// <summary>
        /// Names already reported as not found, so that a type used in many places gives one
        /// problem.
        /// </summary>
        private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
        /// <summary>
        /// Cache of the symbol lookups by method definition; a method without usable points is kept
        /// as an empty list.
        /// </summary>
        private readonly Dictionary<MethodDefinitionHandle, List<(int Offset, string Folder)>> _points = new();

        public EngineMap(Assembly assembly, string sourceRoot)
        {
            _assembly = assembly;
            _root = Path.GetFullPath(sourceRoot);
            // The symbols must be a portable PDB with the assembly's name in the same folder. If
            // the file is missing, the constructor throws and the tests that build a map fail.
            var provider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb")));
            _pdb = provider.GetMetadataReader();
            // Must come before the visits: HomeOf looks types up in what this fills, and with an
            // empty table it would report them as not found.
            ReadDeclarations();
            foreach (var type in assembly.GetTypes()) Visit(type);
        }

        public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);

        /// <summary>For each pair of folders, what in the first uses the second (every distinct use).</summary>
        public Dictionary<(string From, string To), SortedSet<string>> Edges { get; } = new();

        public List<string> Problems { get; } = new();

        /// <summary>
        /// Works in two passes, since the parts of a partial type can turn up in any order: first
        /// every declaration is gathered, then each name is given one folder.
        /// </summary>
        private void ReadDeclarations()
        {
            var declared = new Dictionary<string, List<(string Folder, string File)>>(StringComparer.Ordinal);
            foreach (var file in SourceFiles(_root, "*.cs"))
            {
                var rel = Path.GetRelativePath(_root, file).Replace('\\', '/');
                var folder = rel.Contains('/') ? rel[..rel.IndexOf('/')] : ".";
                Folders.Add(folder);
                foreach (var name in TopLevelTypes(StripCommentsAndStrings(File.ReadAllText(file))))
                {
                    if (!declared.TryGetValue(name, out var list)) declared[name] = list = new();
                    list.Add((folder, Path.GetFileName(rel)));
                }
            }
            foreach (var (name, places) in declared)
            {
                var folders = places.Select(p => p.Folder).Distinct().ToList();
                // Several declarations in one folder, such as parts or generic variants of the
                // same name, need no decision.
                if (folders.Count == 1) { _typeFolders[name] = folders[0]; continue; }
                // A partial type spread over folders lives where its own file is; its other parts extend it from above.
                var home = places.Where(p => p.File == name + ".cs").Select(p => p.Folder).FirstOrDefault();
                // The home is the folder of the file named after the type: with Runtime/T.cs and
                // Physics/T.Contacts.cs, T lives in Runtime. Without such a file the name gets no
                // folder at all.
                if (home is null) Problems.Add($"type '{name}' is declared in several folders ({string.Join(", ", folders)}) without a file of its own");
                else _typeFolders[name] = home;
            }
        }

        /// <summary>The names of the types a source file declares at its top level.</summary>
        public static IEnumerable<string> TopLevelTypes(string strippedSource) =>
            TopLevelDeclaration.Matches(strippedSource).Select(m => m.Groups[1].Value);

        /// <summary>The folder a type of the engine is declared in (its own file's, for a partial type), or null if none.</summary>
        public string? FolderOfTypeNamed(string name) => _typeFolders.GetValueOrDefault(name);

        /// <summary>
        /// Climbs from a nested type to its outermost one, drops the arity mark and looks the name
        /// up. The result is null for a type of another assembly, which is how framework types stay
        /// out of the edges.
        /// </summary>
        private string? HomeOf(Type? t)
        {
            if (t is null) return null;
            while (t.IsNested) t = t.DeclaringType!;
            if (t.Assembly != _assembly) return null;
            var name = t.Name;
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            if (_typeFolders.TryGetValue(name, out var folder)) return folder;
            // Add returns false for a name seen before, which keeps the problem to one entry.
            // Compiler-generated names have no source declaration and are not reported.
            if (!name.StartsWith('<') && _missing.Add(name)) Problems.Add($"type '{t.FullName}' was not found in the sources");
            return null;
        }

        /// <summary>The folder of the file a method's body was compiled from (for a partial type, the part it is written in).</summary>
        private string? FolderOf(MethodBase m) => Points(m) is { Count: > 0 } points ? points[0].Folder : HomeOf(m.DeclaringType);

        /// <summary>Where each stretch of a method's body comes from: IL offset and folder, in offset order (a constructor gathers the field initialisers of every part).</summary>
        private List<(int Offset, string Folder)>? Points(MethodBase m)
        {
            if (m.Module.Assembly != _assembly) return null;
            // Symbols are stored for the definition of a generic method, so a call to a
            // constructed one, such as Get<Car>, is led back to it. The next step does the same
            // for methods of constructed generic types.
            if (m is MethodInfo { IsGenericMethod: true } g && !g.IsGenericMethodDefinition) m = g.GetGenericMethodDefinition();
            if (m.DeclaringType is { IsGenericType: true, IsGenericTypeDefinition: false } gt)
                m = MethodBase.GetMethodFromHandle(m.MethodHandle, gt.GetGenericTypeDefinition().TypeHandle) ?? m;
            // The metadata token identifies the same method row in the assembly and in its
            // symbols, which is what joins the two.
            var handle = MetadataTokens.MethodDefinitionHandle(m.MetadataToken);
            if (_points.TryGetValue(handle, out var known)) return known;
            var info = _pdb.GetMethodDebugInformation(handle);
            var points = new List<(int Offset, string Folder)>();
            foreach (var point in info.GetSequencePoints())
            {
                var path = Path.GetFullPath(_pdb.GetString(_pdb.GetDocument(point.Document).Name));
                var rel = Path.GetRelativePath(_root, path).Replace('\\', '/');
                // Points in files outside the source root, or directly in it, name no folder and
                // are left out. If none remain, callers fall back to the folder of the declaring
                // type.
                if (rel.Contains('/') && !rel.StartsWith("..", StringComparison.Ordinal)) points.Add((point.Offset, rel[..rel.IndexOf('/')]));
            }
            // FolderAt stops at the first point beyond its offset, so it relies on this order.
            points.Sort((a, b) => a.Offset.CompareTo(b.Offset));
            _points[handle] = points;
            return points;
        }

        /// <summary>
        /// The last point at or before the offset decides. With Runtime at 0 and Physics at 12,
        /// offset 11 belongs to Runtime and 12 to Physics. An offset before the first point takes
        /// the first point's folder.
        /// </summary>
        private static string? FolderAt(List<(int Offset, string Folder)>? points, int offset, string? fallback)
        {
            if (points is null || points.Count == 0) return fallback;
            var folder = points[0].Folder;
            foreach (var (at, f) in points)
            {
                if (at > offset) break;
                folder = f;
            }
            return folder;
        }

        /// <summary>
        /// Records a use of every engine type that the given type is built from, so a
        /// List&lt;Body&gt; counts as a use of Body.
        /// </summary>
        private void Use(string? from, Type? type, string why)
        {
            if (from is null || type is null) return;
            foreach (var t in Flatten(type))
            {
                // A generic parameter must be skipped, since HomeOf would climb from it to the
                // type that declares it and record a use of that. For arrays and references,
                // Flatten yields the element type separately.
                if (t.IsGenericParameter || t.HasElementType) continue;
                Note(from, HomeOf(t), why);
            }
        }

        /// <summary>
        /// Uses within one folder, or with an unknown side, make no edge. The set keeps one entry
        /// per reason, so its count is of distinct uses and not of occurrences.
        /// </summary>
        private void Note(string? from, string? to, string why)
        {
            if (from is null || to is null || from == to) return;
            if (!Edges.TryGetValue((from, to), out var uses)) Edges[(from, to)] = uses = new(StringComparer.Ordinal);
            uses.Add(why);
        }

        private void Visit(Type type)
        {
            var home = HomeOf(type);
            // A type without a home was reported by HomeOf where that applies. Compiler-generated
            // types, and those nested in them, go on, because the symbols may still tell where
            // their method bodies were written.
            if (home is null && !type.Name.StartsWith('<') && !(type.DeclaringType?.Name.StartsWith('<') ?? false)) return;
            var owner = type;
            while (owner.IsNested) owner = owner.DeclaringType!;
            home ??= HomeOf(owner);
            Use(home, type.BaseType, $"{type.Name} derives from {type.BaseType?.Name}");
            // GetInterfaces also returns inherited interfaces, so a type is charged with those of
            // its base types too.
            foreach (var i in type.GetInterfaces()) Use(home, i, $"{type.Name} implements {i.Name}");
            foreach (var a in type.CustomAttributes) Use(home, a.AttributeType, $"{type.Name} carries [{a.AttributeType.Name}]");
            foreach (var member in type.GetMembers(All))
            {
                switch (member)
                {
                    case FieldInfo f:
                        Use(home, f.FieldType, $"{type.Name}.{f.Name} is a {f.FieldType.Name}");
                        foreach (var a in f.CustomAttributes) Use(home, a.AttributeType, $"{type.Name}.{f.Name} carries [{a.AttributeType.Name}]");
                        break;
                    // The property's type is picked up from its accessors, which come by as
                    // methods. Events work the same way, and nested types come from the assembly's
                    // own type list.
                    case PropertyInfo p:
                        foreach (var a in p.CustomAttributes) Use(home, a.AttributeType, $"{type.Name}.{p.Name} carries [{a.AttributeType.Name}]");
                        break;
                    case MethodBase m:
                        VisitMethod(type, m);
                        break;
                }
            }
        }

        private void VisitMethod(Type type, MethodBase m)
        {
            // The signature is charged to the folder the method is written in, which for a part of
            // a partial type can differ from the type's home.
            var from = FolderOf(m);
            var name = $"{type.Name}.{m.Name}";
            if (m is MethodInfo mi) Use(from, mi.ReturnType, $"{name} returns {mi.ReturnType.Name}");
            foreach (var p in m.GetParameters()) Use(from, p.ParameterType, $"{name} takes {p.ParameterType.Name}");
            foreach (var a in m.CustomAttributes) Use(from, a.AttributeType, $"{name} carries [{a.AttributeType.Name}]");
            // Null for methods without IL, such as abstract ones; their signatures have been
            // counted by then.
            var body = m.GetMethodBody();
            if (body is null) return;
            foreach (var local in body.LocalVariables) Use(from, local.LocalType, $"{name} holds a {local.LocalType.Name}");
            // CatchType may be read for typed catch clauses alone; for finally and filter clauses
            // it throws.
            foreach (var clause in body.ExceptionHandlingClauses)
                if (clause.Flags == ExceptionHandlingClauseOptions.Clause) Use(from, clause.CatchType, $"{name} catches {clause.CatchType?.Name}");
            var il = body.GetILAsByteArray() ?? Array.Empty<byte>();
            var points = Points(m);
            // Tokens inside generic code can refer to type parameters, and ResolveMember needs
            // these arguments to resolve them.
            var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
            // Walks the IL one instruction at a time. The index must land on an opcode at each
            // turn; a wrong operand size would make everything after it be misread.
            for (int i = 0; i < il.Length;)
            {
                // Taken before the index moves, because sequence points refer to the start of an
                // instruction. This is what charges a field initialiser inside a constructor to
                // the part it was written in.
                var here = FolderAt(points, i, from);
                // 0xFE announces a two-byte opcode: the bytes FE 01 give the key 0xFE01.
                short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                i += il[i] == 0xFE ? 2 : 1;
                var op = OpCodes[value];
                // The operand's size in bytes. A switch holds a count and then that many 4-byte
                // targets, so three targets take 4 + 4 * 3 = 16. The kinds not listed, among them
                // tokens, long branches and 32-bit numbers, take 4.
                int size = op.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                    OperandType.InlineVar => 2,
                    OperandType.InlineI8 or OperandType.InlineR => 8,
                    OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                    _ => 4,
                };
                if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
                {
                    int token = BitConverter.ToInt32(il, i);
                    MemberInfo? target = null;
                    // A token that cannot be resolved leaves the target null and matches no case
                    // below; its operand is still stepped over.
                    try { target = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    switch (target)
                    {
                        case MethodBase callee:
                            // A call counts twice over: towards the folder where the called body
                            // is written, and then towards the home of its declaring type and that
                            // type's arguments. The two differ when the method stands in a part of
                            // a partial type in another folder.
                            Note(here, FolderOf(callee), $"{name} calls {callee.DeclaringType?.Name}.{callee.Name}");
                            Use(here, callee.DeclaringType, $"{name} calls {callee.DeclaringType?.Name}.{callee.Name}");
                            break;
                        case FieldInfo field:
                            Use(here, field.DeclaringType, $"{name} uses {field.DeclaringType?.Name}.{field.Name}");
                            break;
                        case Type t:
                            Use(here, t, $"{name} uses {t.Name}");
                            break;
                    }
                }
                i += size;
            }
        }
    }
}
