/*
 * Checks that the board's code does not depend on the game folders above it, by joining two
 * readings of the game. GameDependencies walks the compiled assembly by reflection and records
 * which game types each type refers to, while SourceFolders lexes the source files to learn which
 * folder declares each top-level type. Both sides reduce a type to its outermost type and to a
 * name without generic arity, and that shared key is what lets them be matched. The result is
 * built once on first use and shared by the tests, and it needs the source tree to be on disk
 * above the test binaries.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text;

namespace Tavik.Tests.Board;

/// <summary>The board is the model: its types lean on the core and the engine only, never on the views, the
/// level or the scene managers, which subscribe to it instead. This reads the compiled game (signatures,
/// fields, locals and every token of every method body, compiler-made closures and routines included) and
/// fails on each reference against that direction.</summary>
public sealed class BoardDirectionTests
{
    /// <summary>The game folders a folder's code may name, besides itself.</summary>
    private static readonly Dictionary<string, string[]> s_mayName = new()
    {
        ["board"] = new[] { "core" },
    };

    [Fact]
    public void The_board_names_only_the_core_and_the_engine()
    {
        var offences = GameDependencies.Load().Offences("board", s_mayName["board"]);
        // The whole list goes into the message, so one run shows every forbidden reference rather
        // than the first.
        Assert.True(offences.Count == 0, "The board names types above it:\n" + string.Join("\n", offences));
    }

    /// <summary>The reader itself: references that are known to exist must be seen, of each sort it reads, so a
    /// broken reader cannot pass the rule above by seeing nothing.</summary>
    [Theory]
    [InlineData("BubbleView", "OnBoardBubble")]          // a field of the view
    [InlineData("BubbleGame", "BubbleSystem")]           // fields and calls of the level controller
    [InlineData("BubbleSceneManager", "BubbleGame")]     // a static property
    [InlineData("BubbleTurret", "ShootBubbleQueue")]     // a component it makes and drives
    public void The_reader_sees_known_references(string from, string to)
    {
        var deps = GameDependencies.Load();
        Assert.Contains(to, deps.ReferencesOf(from));
    }

    [Fact]
    public void The_reader_places_every_game_type_in_a_folder()
    {
        var deps = GameDependencies.Load();
        Assert.Equal("board", deps.FolderOf("Board"));
        Assert.Equal("shooter", deps.FolderOf("BubbleView"));
        Assert.Equal("level_play", deps.FolderOf("BubbleGame"));
        // Offences passes over a target with no known folder, so a type the lexer missed would
        // slip through the rule unnoticed. This assertion closes that gap.
        Assert.Empty(deps.Unplaced());
    }
}

/// <summary>Which game type names which, read from the compiled assembly, and which source folder each top-level
/// type is declared in (read from the sources, since the game keeps most of its folders in one namespace).</summary>
internal sealed class GameDependencies
{
    /// <summary>
    /// Lazy for order as well as cost: static fields are initialised from top to bottom, and the
    /// constructor needs s_opCodes, which comes after this one. Building the instance directly here
    /// would find that table still null.
    /// </summary>
    private static readonly Lazy<GameDependencies> s_loaded = new(() => new GameDependencies());
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so the two-byte opcodes have negative keys: ceq,
    /// 0xFE01, is stored under -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private readonly Assembly m_game = typeof(Tavik.Board).Assembly;
    /// <summary>
    /// From namespace-qualified name to declaring folders. The value is a set because a partial
    /// type, or a generic and a plain type of the same name, can be spread over several folders.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> m_folders;
    /// <summary>
    /// Keys and values are both outermost types, and a type may well appear among its own
    /// references.
    /// </summary>
    private readonly Dictionary<Type, HashSet<Type>> m_references = new();

    public static GameDependencies Load() => s_loaded.Value;

    private GameDependencies()
    {
        m_folders = SourceFolders.Read(Path.Combine(RepoRoot(), "src", "Tavik.Game"));
        foreach (var type in m_game.GetTypes())
        {
            // GetTypes also returns nested types, closures and iterator classes among them. Their
            // references are charged to the outermost type, so code inside a lambda counts as code
            // of the class that holds it.
            var outer = Outermost(type);
            if (!m_references.TryGetValue(outer, out var set)) m_references[outer] = set = new HashSet<Type>();
            Collect(type, set);
        }
    }

    public string? FolderOf(string typeName) =>
        m_game.GetTypes().Where(t => t.DeclaringType == null && Key(t) == Key(typeName))
            .Select(FolderOf).FirstOrDefault();

    /// <summary>
    /// Matches by bare name, so types that differ just in namespace or arity are merged. An unknown
    /// name gives an empty sequence, not an error.
    /// </summary>
    public IEnumerable<string> ReferencesOf(string typeName) =>
        m_references.Where(kv => Key(kv.Key) == Key(typeName)).SelectMany(kv => kv.Value).Select(Key).Distinct();

    /// <summary>Top-level game types the source reading could not place (compiler-made ones aside).</summary>
    public List<string> Unplaced() => m_game.GetTypes()
        .Where(t => t.DeclaringType == null && !t.Name.StartsWith('<') && FoldersOf(t).Count == 0)
        .Select(t => t.FullName!).ToList();

    /// <summary>"From -> To (folder)" for every type of <paramref name="folder"/> naming a game type outside it
    /// and outside <paramref name="allowed"/>.</summary>
    public List<string> Offences(string folder, string[] allowed)
    {
        // Sorted and free of duplicates, so the failure message is the same from run to run even
        // though the sets behind it have no order.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (from, targets) in m_references)
        {
            if (!FoldersOf(from).Contains(folder)) continue;
            foreach (var to in targets)
            {
                var toFolders = FoldersOf(to);
                // A target in several folders is accepted as soon as one of them fits. With folder
                // "board" and "core" allowed, a target in "core" is skipped, while one in
                // "shooter" is reported as "Board -> BubbleView (shooter)". Files directly in the
                // game root have the folder "", which counts as placed and is reported unless
                // allowed.
                if (toFolders.Count == 0 || toFolders.Contains(folder) || toFolders.Overlaps(allowed)) continue;
                found.Add($"{Key(from)} -> {Key(to)} ({string.Join(",", toFolders)})");
            }
        }
        return found.ToList();
    }

    private string? FolderOf(Type type) => FoldersOf(type).FirstOrDefault();

    /// <summary>
    /// Gives an empty set, not null, for a type the sources did not show, so callers can test Count
    /// or Contains directly.
    /// </summary>
    private HashSet<string> FoldersOf(Type type) =>
        m_folders.TryGetValue(FullKey(Outermost(type)), out var folders) ? folders : new HashSet<string>();

    private void Collect(Type type, HashSet<Type> into)
    {
        // DeclaredOnly leaves inherited members to the base type, which is visited on its own if
        // it belongs to the game; otherwise a class would be blamed for what its base names.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                 BindingFlags.Static | BindingFlags.DeclaredOnly;
        Add(type.BaseType, into);
        // GetInterfaces includes the interfaces that come through the base class or through other
        // interfaces, so these are recorded here too.
        foreach (var i in type.GetInterfaces()) Add(i, into);
        foreach (var a in type.CustomAttributes) Add(a.AttributeType, into);
        foreach (var f in type.GetFields(all)) Add(f.FieldType, into);
        foreach (var p in type.GetProperties(all)) Add(p.PropertyType, into);
        foreach (var e in type.GetEvents(all)) Add(e.EventHandlerType, into);
        foreach (MethodBase m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType, into);
            foreach (var p in m.GetParameters()) Add(p.ParameterType, into);
            if (m.IsGenericMethodDefinition)
                foreach (var g in m.GetGenericArguments())
                    foreach (var c in g.GetGenericParameterConstraints()) Add(c, into);
            var body = m.GetMethodBody();
            // Abstract, interface and extern methods have no body; their signatures have been
            // recorded by this point.
            if (body == null) continue;
            // Local types are kept in the method's signature data rather than in its instructions,
            // so walking the opcodes alone could miss them.
            foreach (var local in body.LocalVariables) Add(local.LocalType, into);
            ReadBody(m, body.GetILAsByteArray() ?? Array.Empty<byte>(), into);
        }
    }

    /// <summary>Every type, method and field token the body uses, by walking its opcodes.</summary>
    private void ReadBody(MethodBase method, byte[] il, HashSet<Type> into)
    {
        var module = method.Module;
        // Tokens in generic code can refer to type parameters of the class or the method.
        // ResolveMember needs these arguments to make sense of such tokens, and null is right for
        // plain code.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, which as a short is
            // -511, the key of ceq. The cast must match the signed keys of the table.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = s_opCodes[value];
            // Each operand has to be stepped over by its exact size. One byte too few or too many
            // and operand data would be read as opcodes from there on, so an unexpected kind
            // throws instead of being guessed.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                // String and signature tokens also take four bytes, but they are not members and
                // ResolveMember would reject them, so they are passed over.
                case OperandType.InlineI or OperandType.InlineBrTarget or OperandType.ShortInlineR or
                     OperandType.InlineString or OperandType.InlineSig:
                    at += 4; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                // A switch stores its target count followed by that many four-byte offsets: three
                // targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    AddMember(module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs), into);
                    at += 4;
                    break;
                default: throw new InvalidOperationException($"opcode {op.Name} with operand {op.OperandType}");
            }
        }
    }

    /// <summary>
    /// Using a member counts as naming the types in its signature too. A call that returns a view
    /// is therefore a reference to that view, even where the source says only var.
    /// </summary>
    private void AddMember(MemberInfo? member, HashSet<Type> into)
    {
        switch (member)
        {
            case Type t: Add(t, into); break;
            case FieldInfo f: Add(f.DeclaringType, into); Add(f.FieldType, into); break;
            case MethodBase m:
                Add(m.DeclaringType, into);
                if (m is MethodInfo mi) Add(mi.ReturnType, into);
                foreach (var p in m.GetParameters()) Add(p.ParameterType, into);
                if (m.IsGenericMethod) foreach (var g in m.GetGenericArguments()) Add(g, into);
                break;
        }
    }

    /// <summary>
    /// Reduces a type to the game types inside it, and every reference passes through here. For
    /// List&lt;BubbleView[]&gt; the argument is followed first, the array is unwrapped to
    /// BubbleView, and that is recorded; List&lt;&gt; itself belongs to another assembly and is
    /// dropped. Type parameters add nothing of their own.
    /// </summary>
    private void Add(Type? type, HashSet<Type> into)
    {
        if (type == null || type.IsGenericParameter) return;
        if (type.HasElementType) { Add(type.GetElementType(), into); return; }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var g in type.GetGenericArguments()) Add(g, into);
            type = type.GetGenericTypeDefinition();
        }
        if (type.Assembly == m_game) into.Add(Outermost(type));
    }

    private static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    private static string Key(Type type) => Key(type.Name);
    /// <summary>
    /// Cuts the arity that reflection appends, so "Pool`1" becomes "Pool", the form in which the
    /// name stands in the source.
    /// </summary>
    private static string Key(string name) => name.Split('`')[0];
    /// <summary>
    /// A type without a namespace gets a leading dot, ".Name". TopLevelTypes builds its names the
    /// same way, and the two must stay in step or lookups find nothing.
    /// </summary>
    private static string FullKey(Type type) => (type.Namespace ?? "") + "." + Key(type);

    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file, and throws if the
    /// root of the drive is reached without one.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tavik.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Tavik.slnx above " + AppContext.BaseDirectory);
    }
}

/// <summary>Reads which folder declares each top-level type: a small C# lexer that skips comments, strings and
/// characters and counts braces, so nested types and block namespaces are told apart.</summary>
internal static class SourceFolders
{
    private static readonly HashSet<string> s_typeWords = new() { "class", "struct", "interface", "enum", "record", "delegate" };

    public static Dictionary<string, HashSet<string>> Read(string gameRoot)
    {
        var map = new Dictionary<string, HashSet<string>>();
        foreach (var file in Directory.EnumerateFiles(gameRoot, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(gameRoot, file);
            // Build output is left out so that generated sources do not count as game folders. The
            // separator in the prefix keeps a folder such as "objects" from being skipped with
            // "obj".
            if (relative.StartsWith("obj" + Path.DirectorySeparatorChar) || relative.StartsWith("bin" + Path.DirectorySeparatorChar)) continue;
            // The first path segment is the folder: "board/grid/Cell.cs" belongs to "board", and a
            // file directly in the root to "".
            var folder = relative.Contains(Path.DirectorySeparatorChar) ? relative.Split(Path.DirectorySeparatorChar)[0] : "";
            foreach (var name in TopLevelTypes(File.ReadAllText(file)))
            {
                if (!map.TryGetValue(name, out var set)) map[name] = set = new HashSet<string>();
                set.Add(folder);
            }
        }
        return map;
    }

    /// <summary>Namespace-qualified names of the types declared outside any type.</summary>
    private static IEnumerable<string> TopLevelTypes(string text)
    {
        var words = Tokens(text).ToList();
        // Each open block namespace with the brace depth inside it. In "namespace A { class B {
        // class C" the first brace pushes (A, 1); B is met at depth 1 and is reported as "A.B",
        // while C is met at depth 2 and is left out as nested.
        var namespaces = new Stack<(string name, int depth)>();
        var fileNamespace = "";
        var depth = 0;
        string? pendingNamespace = null;
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i];
            if (w == "{")
            {
                depth++;
                if (pendingNamespace != null) { namespaces.Push((pendingNamespace, depth)); pendingNamespace = null; }
                continue;
            }
            if (w == "}")
            {
                // The stored depth is the one inside the block, so it has to be compared before
                // depth is lowered.
                if (namespaces.Count > 0 && namespaces.Peek().depth == depth) namespaces.Pop();
                depth--;
                continue;
            }
            if (w == "namespace" && i + 1 < words.Count)
            {
                var name = words[++i];
                // A semicolon after the name means a file-scoped namespace, which opens no brace.
                // Otherwise the name waits for the next brace, joined to the enclosing namespace
                // if there is one.
                if (i + 1 < words.Count && words[i + 1] == ";") fileNamespace = name;
                else pendingNamespace = namespaces.Count > 0 ? namespaces.Peek().name + "." + name : name;
                continue;
            }
            var outsideTypes = depth == (namespaces.Count > 0 ? namespaces.Peek().depth : 0);
            if (!outsideTypes || !s_typeWords.Contains(w)) continue;
            var ns = namespaces.Count > 0 ? namespaces.Peek().name : fileNamespace;
            var nameAt = i + 1;
            // In "record struct P" the name is one word further on. The loop then meets "struct"
            // by itself and reports P again, which the set in Read absorbs.
            if (w == "record" && nameAt < words.Count && words[nameAt] is "struct" or "class") nameAt++;
            if (w == "delegate")
            {
                // The name is the last word before the parameter list or the type parameters.
                var j = nameAt;
                while (j < words.Count && words[j] != "(") j++;
                // For "delegate T Make<T>(int x)" the word before "(" is ">", so the search goes
                // back to the matching "<" and takes the word before it, Make.
                nameAt = j - 1;
                if (nameAt > i && words[nameAt] == ">")
                {
                    var open = words.LastIndexOf("<", nameAt);
                    nameAt = open - 1;
                }
            }
            if (nameAt < words.Count) yield return ns + "." + words[nameAt];
        }
    }

    /// <summary>Identifiers (dotted names kept whole) and the punctuation that matters: braces, ';', '(', '<', '>'.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            // Comments are dropped before anything else is looked at, since a brace or the word
            // "class" inside one would upset the depth count or invent a type.
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '*') { i = s.IndexOf("*/", i + 2, StringComparison.Ordinal); i = i < 0 ? s.Length : i + 2; continue; }
            // A literal such as '{' must not count as a brace. A backslash takes the next
            // character with it, so an escaped quote does not end the literal early.
            if (c == '\'') { i++; while (i < s.Length && s[i] != '\'') i += s[i] == '\\' ? 2 : 1; i++; continue; }
            if (c == '"' || c == '@' || c == '$')
            {
                var start = i;
                var verbatim = false;
                var interpolated = false;
                var raw = false;
                while (i < s.Length && (s[i] == '@' || s[i] == '$')) { verbatim |= s[i] == '@'; interpolated |= s[i] == '$'; i++; }
                // An @ with no quote after it starts an escaped identifier, not a string. Reading
                // resumes right after the sign, so the identifier comes out as an ordinary word.
                if (i >= s.Length || s[i] != '"') { i = start + 1; continue; }
                if (i + 2 < s.Length && s[i + 1] == '"' && s[i + 2] == '"') raw = true;
                i = SkipString(s, i, verbatim, interpolated, raw);
                continue;
            }
            if (char.IsLetter(c) || c == '_')
            {
                var sb = new StringBuilder();
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_' || s[i] == '.')) sb.Append(s[i++]);
                // Dots are taken in with the word so that "A.B" is one token. A range such as
                // "from.." would leave dots at the end, and these are trimmed off.
                yield return sb.ToString().TrimEnd('.');
                continue;
            }
            if (c is '{' or '}' or ';' or '(' or '<' or '>') yield return c.ToString();
            i++;
        }
    }

    /// <summary>Skips a string literal starting at its first quote; interpolation holes count their braces so a
    /// nested string inside one is skipped whole.</summary>
    private static int SkipString(string s, int i, bool verbatim, bool interpolated, bool raw)
    {
        // A raw string ends at a run of as many quotes as opened it, and backslashes and braces
        // mean nothing to that search. An unclosed one runs to the end of the text.
        if (raw)
        {
            var quotes = 0;
            while (i < s.Length && s[i] == '"') { quotes++; i++; }
            var close = new string('"', quotes);
            var end = s.IndexOf(close, i, StringComparison.Ordinal);
            return end < 0 ? s.Length : end + quotes;
        }
        i++;
        // Number of interpolation braces now open. A quote ends the string only while this is 0;
        // inside a hole it starts a nested string.
        var holes = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (holes == 0 && c == '"')
            {
                // In a verbatim string two quotes stand for one, so @"a""b" goes on past the pair
                // and ends after b.
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                return i + 1;
            }
            if (!verbatim && c == '\\') { i += 2; continue; }
            if (!interpolated) { i++; continue; }
            // A doubled brace is plain text only outside a hole. In $"{f("}")}" the first brace
            // opens a hole, the nested string is skipped whole so its brace is not counted, the
            // last brace closes the hole, and the final quote ends the string.
            if (c == '{') { if (i + 1 < s.Length && s[i + 1] == '{' && holes == 0) { i += 2; continue; } holes++; }
            else if (c == '}' && holes > 0) holes--;
            else if (holes > 0 && c == '"') { i = SkipString(s, i, false, false, false); continue; }
            i++;
        }
        // Reached when the text ends inside the string. The index may lie past the end after a
        // two-character step, so callers must test it with "<" and not for equality.
        return i;
    }
}
