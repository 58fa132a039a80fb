/*
 * Reads an assembly by reflection into a map from each namespace to the namespaces it uses, and
 * searches such a map for cycles. Build walks the types and sends their signature types, locals
 * and IL-named members through Expand, which unwraps them, and Owner, which finds their namespace;
 * what remains becomes an edge with one example. BodyTypes supplies the IL part by decoding method
 * bodies with the shared opcode table. FindCycle needs only the finished map, so callers can also
 * hand it a filtered one.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Vorlanx.Game.Tests.Shape;

/// <summary>
/// Which of an assembly's namespaces use which, read from the compiled code: signatures, locals and every type,
/// method and field a method body names (lambdas and nested types count for the type that holds them).
/// </summary>
internal static class NamespaceGraph
{
    /// <summary>
    /// Keyed by the signed 16-bit value that BodyTypes rebuilds from the bytes. Two-byte opcodes
    /// come out negative: ceq is 0xFE01, which as a short is -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>For each namespace, the namespaces it uses, each with one example of a use.</summary>
    public static SortedDictionary<string, SortedDictionary<string, string>> Build(Assembly assembly)
    {
        var graph = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        // When some types fail to load, the exception still carries the rest, with null in place
        // of the failures; the loop below skips those nulls.
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var type in types)
        {
            // The regular-expression generator's own types hold no game code.
            if (type is null || Owner(type, assembly) is not { } from || !from.StartsWith("Vorlanx.", StringComparison.Ordinal)) continue;
            // A namespace gets an entry even if it uses nothing, so the keys list every Vorlanx
            // namespace that holds a type.
            if (!graph.ContainsKey(from)) graph[from] = new(StringComparer.Ordinal);
            void Use(Type? used, string where)
            {
                foreach (var t in Expand(used))
                {
                    if (Owner(t, assembly) is not { } to || to == from || !to.StartsWith("Vorlanx.", StringComparison.Ordinal)) continue;
                    // TryAdd keeps the first example for a pair and ignores later ones, so the
                    // order of the scans below decides which use is reported.
                    graph[from].TryAdd(to, $"{Outer(type).Name} uses {Outer(t).Name} ({where})");
                }
            }
            Use(type.BaseType, "base");
            foreach (var i in type.GetInterfaces()) Use(i, "interface");
            // DeclaredOnly leaves inherited members to the type that declares them; otherwise a
            // derived type would be charged with its base's uses.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(all)) Use(f.FieldType, f.Name);
            foreach (var p in type.GetProperties(all)) Use(p.PropertyType, p.Name);
            foreach (var e in type.GetEvents(all)) Use(e.EventHandlerType, e.Name);
            // GetMethods leaves out constructors, and field initialisers are compiled into them,
            // so they are added here.
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var m in methods)
            {
                if (m is MethodInfo mi) Use(mi.ReturnType, m.Name);
                foreach (var p in m.GetParameters()) Use(p.ParameterType, m.Name);
                MethodBody? body;
                // An unreadable body skips only the body; the return and parameter types are
                // already recorded.
                try { body = m.GetMethodBody(); }
                catch (BadImageFormatException) { continue; }
                // Abstract and extern methods have no body.
                if (body is null) continue;
                foreach (var local in body.LocalVariables) Use(local.LocalType, m.Name);
                foreach (var t in BodyTypes(m, body)) Use(t, m.Name);
            }
        }
        return graph;
    }

    /// <summary>A chain of namespaces that leads back to its start, with the use behind each step; null when there is none.</summary>
    public static string? FindCycle(SortedDictionary<string, SortedDictionary<string, string>> graph)
    {
        // Absent or 0 means not visited, 1 means on the current path, 2 means fully searched
        // without finding a cycle.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        string? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            if (graph.TryGetValue(node, out var uses))
                foreach (var next in uses.Keys)
                {
                    if (state.GetValueOrDefault(next) == 1)
                    {
                        // Cuts off the lead-in before the loop. With path A, B, C and C using B,
                        // loop is B, C, B, and the pairs from Zip look up the examples for B to C
                        // and C to B.
                        var loop = path.Skip(path.IndexOf(next)).Append(next).ToList();
                        return string.Join(" -> ", loop) + ": " + string.Join("; ", loop.Zip(loop.Skip(1), (a, b) => graph[a][b]));
                    }
                    if (state.GetValueOrDefault(next) == 0 && Visit(next) is { } found) return found;
                }
            // Nothing reachable from this node closed a loop, so it leaves the path and is not
            // searched again.
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        // Starts from each unvisited node, since one start need not reach the whole graph.
        foreach (var node in graph.Keys)
            if (state.GetValueOrDefault(node) == 0 && Visit(node) is { } cycle) return cycle;
        return null;
    }

    /// <summary>
    /// Lambda closures and iterator classes are nested types; climbing to the outermost type gives
    /// the name that stands in the source.
    /// </summary>
    private static Type Outer(Type t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Null for a type of another assembly and for one in the global namespace; Build drops both.
    /// </summary>
    private static string? Owner(Type t, Assembly assembly) =>
        t.Assembly != assembly ? null : Outer(t).Namespace;

    /// <summary>
    /// Arrays, by-ref types and pointers give way to their element type, generic parameters vanish,
    /// and a generic type is followed by its arguments. Dictionary&lt;string, Foo[]&gt; yields the
    /// dictionary, string and Foo.
    /// </summary>
    private static IEnumerable<Type> Expand(Type? t)
    {
        if (t is null) yield break;
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType())) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var e in Expand(a)) yield return e;
    }

    private static IEnumerable<Type> BodyTypes(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens in generic code can refer to type parameters, which ResolveMember can only
        // resolve with these arguments as context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode; both bytes are joined to match the table's key.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            // The operand size must be exact, or operand bytes would be read as opcodes. A switch
            // stores a count and then four bytes per target: three targets take 4 + 12 = 16 bytes.
            var size = op.OperandType switch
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
                MemberInfo? member = null;
                // A token that cannot be resolved leaves member null and yields nothing, but the
                // operand is still stepped over below.
                try { member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                catch (BadImageFormatException) { }
                switch (member)
                {
                    case Type t: yield return t; break;
                    case FieldInfo f:
                        if (f.DeclaringType is not null) yield return f.DeclaringType;
                        yield return f.FieldType;
                        break;
                    case MethodBase m:
                        if (m.DeclaringType is not null) yield return m.DeclaringType;
                        if (m is MethodInfo { IsGenericMethod: true } g)
                            foreach (var a in g.GetGenericArguments()) yield return a;
                        break;
                }
            }
            i += size;
        }
    }
}
