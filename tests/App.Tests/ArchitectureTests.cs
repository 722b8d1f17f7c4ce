/*
 * Turns the compiled assemblies into a graph of who uses whom and checks it against a written
 * table. NamespaceGraph walks the engine's types, Uses gathers what one type mentions in its
 * declaration, members and method bodies, and Expand breaks arrays and generics into plain types.
 * BodyUses decodes the IL with two opcode tables that the static constructor fills before any test
 * runs. The table itself is tested for cycles, and a separate test compares assembly references by
 * name.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Nature.App.Tests;

using Platform.Core;
using Platform.Storage;

/// <summary>
/// The directions code may depend in: app → game → platform ← desktop backend between
/// assemblies, and inside the engine, every facility namespace only on the ones listed for it,
/// with core at the bottom. Read from the compiled code (signatures and method bodies), so a
/// fully qualified name or an extension method counts as much as a using directive.
/// </summary>
public class ArchitectureTests
{
    static readonly Assembly PlatformAssembly = typeof(Platform.Core.Engine).Assembly;

    /// <summary>What each engine namespace may use besides itself (Platform.X, X shortened).</summary>
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Diagnostics"] = [],
        ["Core"] = ["Diagnostics"],
        ["Events"] = ["Core", "Diagnostics"],
        ["Paths"] = ["Core", "Diagnostics"],
        ["Physics"] = ["Core", "Diagnostics"],
        ["Storage"] = ["Core", "Diagnostics"],
        ["Haptics"] = ["Core", "Diagnostics"],
        ["Content"] = ["Core", "Diagnostics", "Events"],
        ["Rendering"] = ["Core", "Diagnostics", "Content", "Physics"],
        ["Tweens"] = ["Core", "Diagnostics", "Paths", "Rendering"],
        ["Animation"] = ["Core", "Diagnostics", "Content", "Rendering", "Tweens"],
        ["Timeline"] = ["Core", "Diagnostics", "Content", "Events", "Animation"],
        ["Audio"] = ["Core", "Diagnostics", "Content", "Timeline"],
        ["UI"] = ["Core", "Diagnostics", "Content", "Events", "Rendering"],
        ["Actions"] = ["Core", "Diagnostics", "Content", "Events", "Animation", "Timeline"],
        ["Scenes"] = ["Core", "Diagnostics", "Content"],
        ["IK"] = ["Core", "Diagnostics", "Physics", "Rendering"],
        ["Painting"] = ["Core", "Diagnostics", "Events", "Physics", "Rendering", "UI"],
        ["Services"] = ["Core", "Diagnostics"],
        ["Hosting"] = ["Core", "Diagnostics", "Content", "Scenes", "Storage"],
        ["Authoring"] = ["Core", "Diagnostics", "Content", "Scenes", "UI", "Rendering"],
    };

    [Fact]
    public void Engine_namespaces_depend_only_in_the_allowed_directions()
    {
        // Edges to the same namespace and to other assemblies are already gone from the graph, so
        // what remains is one engine namespace using another.
        var graph = NamespaceGraph(PlatformAssembly, "Platform.");
        var wrong = new List<string>();
        foreach (var (from, tos) in graph)
        {
            // A namespace without a row gives one message and its edges are skipped, so a new
            // engine namespace fails here until it gets a row in the table.
            if (!Allowed.TryGetValue(from, out var allowed)) { wrong.Add($"Platform.{from} is not in the table of engine namespaces"); continue; }
            foreach (var (to, why) in tos)
                if (to != from && !allowed.Contains(to)) wrong.Add($"Platform.{from} → Platform.{to} ({why})");
        }
        Assert.True(wrong.Count == 0, "references against the allowed direction:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_table_of_engine_namespaces_has_no_cycle()
    {
        // Depth-first walk: no entry means not visited, 1 means still on the current path, 2 means
        // finished without a cycle. The map is shared by all starting names, so a finished
        // namespace is not walked again.
        var state = new Dictionary<string, int>();
        bool Visit(string n) => state.TryGetValue(n, out var s) ? s == 2 : Mark(n);
        bool Mark(string n)
        {
            state[n] = 1;
            // Meeting a 1 means the path has come back to itself: if A listed B and B listed A,
            // Mark(A) sets 1, Mark(B) finds A at 1 and returns false. Both then stay at 1, so B is
            // reported as well when its turn comes. A listed name needs a row of its own, or the
            // lookup throws.
            foreach (var m in Allowed[n]) if (state.GetValueOrDefault(m) == 1 || !Visit(m)) return false;
            state[n] = 2;
            return true;
        }
        Assert.All(Allowed.Keys, n => Assert.True(Visit(n), $"a cycle through Platform.{n}"));
    }

    [Theory]
    [InlineData("Platform", new string[0])]
    [InlineData("Platform.Raylib", new[] { "Platform" })]
    [InlineData("Game", new[] { "Platform" })]
    [InlineData("Nature.Demo", new[] { "Platform", "Game" })]
    [InlineData("Nature.TestSupport", new[] { "Platform", "Game" })]
    [InlineData("nature", new[] { "Platform", "Platform.Raylib", "Game", "Nature.Demo", "Nature.TestSupport" })]
    public void Assemblies_reference_only_the_layers_below_them(string name, string[] allowed)
    {
        // References outside this set, such as the runtime and packages, are not judged. The
        // comparison is case-sensitive, which matters for "nature".
        var ours = new HashSet<string> { "Platform", "Platform.Raylib", "Game", "Nature.Demo", "nature", "Nature.TestSupport" };
        Assembly assembly;
        // An assembly that cannot be found next to the tests passes its row without being checked.
        try { assembly = Assembly.Load(name); }
        catch (FileNotFoundException) { return; }
        var refs = assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(ours.Contains).ToList();
        Assert.All(refs, r => Assert.Contains(r, allowed));
    }

    // ---- reading the compiled code ----

    static Dictionary<string, Dictionary<string, string>> NamespaceGraph(Assembly assembly, string prefix)
    {
        var graph = new Dictionary<string, Dictionary<string, string>>();
        foreach (var t in assembly.GetTypes())
        {
            var from = Short(t, prefix);
            if (from == null) continue;
            // The entry is made before any use is looked at, so a namespace that depends on
            // nothing still appears in the graph and is still checked for a row in the table.
            if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new();
            foreach (var (used, where) in Uses(t))
            {
                if (used.Assembly != assembly) continue;
                var to = Short(used, prefix);
                // TryAdd keeps the first use found for each pair, so a failure shows one example
                // per wrong direction. After that use is removed, another may show up in its
                // place.
                if (to != null && to != from) edges.TryAdd(to, $"{Name(t)} uses {Name(used)} in {where}");
            }
        }
        return graph;
    }

    /// <summary>
    /// Gives the first part of the namespace after the prefix: with "Platform.", a type in
    /// Platform.UI.Text would count as "UI". Null means the type takes no part in the graph, which
    /// covers types without a namespace and those directly in "Platform", as that lacks the final
    /// dot.
    /// </summary>
    static string? Short(Type t, string prefix)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        var ns = t.Namespace;
        if (ns == null || !ns.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = ns[prefix.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    static string Name(Type t) => t.DeclaringType != null ? Name(t.DeclaringType) + "." + t.Name : t.Name;

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a use is blamed on
    /// the namespace where it is written.
    /// </summary>
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Yields each used type with the place it was found, which ends up in the failure message. The
    /// same type may come many times; NamespaceGraph drops the repeats.
    /// </summary>
    static IEnumerable<(Type, string)> Uses(Type t)
    {
        // A null type gives nothing, as with the base type of an interface.
        IEnumerable<(Type, string)> Of(Type? x, string where) => x == null ? [] : Expand(x).Select(e => (e, where));
        foreach (var u in Of(t.BaseType, "its base type")) yield return u;
        foreach (var i in t.GetInterfaces()) foreach (var u in Of(i, "its interfaces")) yield return u;
        foreach (var a in t.GetCustomAttributesData()) foreach (var u in Of(a.AttributeType, "an attribute")) yield return u;
        foreach (var f in t.GetFields(All)) foreach (var u in Of(f.FieldType, f.Name)) yield return u;
        foreach (var p in t.GetProperties(All)) foreach (var u in Of(p.PropertyType, p.Name)) yield return u;
        // Static is among the flags, so the static constructor is read too, and with it the
        // initial values of static fields.
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) foreach (var u in Of(mi.ReturnType, m.Name)) yield return u;
            foreach (var p in m.GetParameters()) foreach (var u in Of(p.ParameterType, m.Name)) yield return u;
            foreach (var used in BodyUses(m)) foreach (var u in Of(used, m.Name)) yield return u;
        }
    }

    /// <summary>
    /// Dictionary&lt;string, Foo[]&gt; yields the dictionary, string and Foo. Without this step Foo
    /// would be missed, because the dictionary belongs to another assembly and is filtered out. A
    /// generic parameter names no concrete type and yields nothing.
    /// </summary>
    static IEnumerable<Type> Expand(Type t)
    {
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType()!)) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
    }

    /// <summary>
    /// Both are indexed by the last byte of the opcode; the second holds those that begin with the
    /// byte 0xFE.
    /// </summary>
    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static ArchitectureTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, so a two-byte opcode is negative until cast: ceq becomes
            // 0xFE01, and the mask leaves index 0x01.
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op;
            else TwoByte[v & 0xFF] = op;
        }
    }

    /// <summary>
    /// Finds types that appear only inside a method. A method without a body, such as an abstract
    /// one, or one whose body cannot be read gives an empty list.
    /// </summary>
    static List<Type> BodyUses(MethodBase m)
    {
        var found = new List<Type>();
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return found; }
        if (il == null) return found;
        // Tokens in generic code may refer to the type parameters around them, and ResolveMember
        // needs these arguments to make sense of such tokens.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // After the 0xFE prefix the index moves to the second byte; the increment below then
            // leaves it at the operand in both cases.
            OpCode op = il[i] == 0xFE ? TwoByte[il[++i]] : OneByte[il[i]];
            i++;
            // The operand length must be exact, or the loop would read operand bytes as opcodes
            // from there on. A switch holds a count and then four bytes per target, so three
            // targets take 4 + 4 * 3 = 16 bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                // A token that does not resolve is passed over; the step past the operand lies
                // outside the try, so the scan goes on with the next instruction.
                try
                {
                    var member = m.Module.ResolveMember(token, typeArgs, methodArgs);
                    switch (member)
                    {
                        case Type ty: found.Add(ty); break;
                        case MethodBase mb:
                            // The declaring type is what makes an extension method count, since
                            // its call names the static class. Type arguments of a generic call
                            // are added because they may appear nowhere else.
                            if (mb.DeclaringType != null) found.Add(mb.DeclaringType);
                            if (mb is MethodInfo { IsGenericMethod: true } g) found.AddRange(g.GetGenericArguments());
                            break;
                        case FieldInfo fi: if (fi.DeclaringType != null) found.Add(fi.DeclaringType); break;
                    }
                }
                catch (Exception) { }
            }
            i += size;
        }
        return found;
    }
}
