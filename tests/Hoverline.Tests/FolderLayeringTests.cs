/*
 * Reads the game's compiled assembly by reflection and checks which folder uses which. Build
 * visits the types, Referenced and BodyReferences collect what each one names, Expand takes
 * compound types apart and FolderOf turns the results into folder names. The graph of direct uses
 * is built once, on first need, and shared by the tests. They compare it with the mayUse table,
 * which must have a row for each folder found, and check chosen pairs for mutual use.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Hoverline.Tests;

/// <summary>
/// The game's folders (= namespaces) form layers: what each one references, read from the compiled
/// assembly (signatures and method bodies), must never lead back to it.
/// </summary>
public class FolderLayeringTests
{
    /// <summary>
    /// Lazy for a reason besides cost: Build needs the opcodes table, whose initializer runs after
    /// this one.
    /// </summary>
    static readonly Lazy<Dictionary<string, HashSet<string>>> graph = new(Build);

    /// <summary>"Hoverline.art.models.MenuModels" → "art.models", "Hoverline.Program" → "."; engine and other assemblies → null.</summary>
    static string? FolderOf(Type? t)
    {
        while (t is { IsNested: true }) t = t.DeclaringType;
        var ns = t?.Namespace;
        // The assembly is checked as well as the name, because the engine's namespaces also begin
        // with "Hoverline." and would otherwise pass for folders.
        if (t == null || ns == null || t.Assembly != typeof(Hoverline.data.MissionData).Assembly) return null;
        if (ns == "Hoverline") return ".";
        return ns.StartsWith("Hoverline.", StringComparison.Ordinal) ? ns["Hoverline.".Length..] : null;
    }

    static Dictionary<string, HashSet<string>> Build()
    {
        var asm = typeof(Hoverline.data.MissionData).Assembly;
        var edges = new Dictionary<string, HashSet<string>>();
        // GetTypes also returns nested and compiler-made types, so the code inside lambdas and
        // iterators counts for the folder that holds it.
        foreach (var type in asm.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null) continue;
            // The entry is made before any use is found, so a folder that uses nothing still shows
            // up and still needs its row in the table.
            if (!edges.TryGetValue(from, out var to)) edges[from] = to = new HashSet<string>();
            foreach (var used in Referenced(type))
                if (FolderOf(used) is { } f && f != from) to.Add(f);
        }
        return edges;
    }

    static IEnumerable<Type> Expand(Type? t)
    {
        if (t == null) yield break;
        // Arrays, by-ref types and pointers are replaced by what they hold. Dictionary<string,
        // Foo[]> thus gives the dictionary, string and Foo.
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType())) yield return e; yield break; }
        yield return t;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
    }

    /// <summary>
    /// DeclaredOnly keeps a base class's members out, so a folder is not charged for what its base
    /// class uses in another one.
    /// </summary>
    const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static IEnumerable<Type> Referenced(Type type)
    {
        // BaseType is null for interfaces. The list may hold nulls, as Expand drops them at the
        // end.
        var found = new List<Type?> { type.BaseType };
        found.AddRange(type.GetInterfaces());
        foreach (var f in type.GetFields(all)) found.Add(f.FieldType);
        foreach (var p in type.GetProperties(all)) found.Add(p.PropertyType);
        foreach (var e in type.GetEvents(all)) found.Add(e.EventHandlerType);
        // Property and event accessors are among the methods, and the static constructor among the
        // constructors, so their bodies are read too, static field initializers included.
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) found.Add(mi.ReturnType);
            found.AddRange(m.GetParameters().Select(p => p.ParameterType));
            found.AddRange(BodyReferences(m));
        }
        return found.SelectMany(Expand);
    }

    /// <summary>
    /// Keyed by the 16-bit value. Two-byte opcodes begin with 0xFE and come out negative as a
    /// short: the bytes FE 01 make 0xFE01, which is -511, the same value OpCode.Value has.
    /// </summary>
    static readonly Dictionary<short, OpCode> opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Types named by the tokens of a method body (calls, fields, casts, allocations, locals).</summary>
    static IEnumerable<Type?> BodyReferences(MethodBase m)
    {
        var body = m.GetMethodBody();
        // Abstract and extern methods have no body to read.
        if (body == null) yield break;
        foreach (var l in body.LocalVariables) yield return l.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        // The step depends on the instruction: the opcode's one or two bytes, then its operand.
        for (int i = 0; i < il.Length;)
        {
            short code = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = opcodes[code];
            // The size must be right for each kind, or the walk would take operand bytes for
            // opcodes from there on. A switch holds a count and then 4 bytes per target, so 3
            // targets take 16 bytes. The default covers the 4-byte operands, tokens among them.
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
                MemberInfo? member = null;
                // A token that does not resolve leaves member null. It adds no types, and the walk
                // goes on.
                try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                switch (member)
                {
                    case Type t: yield return t; break;
                    case FieldInfo f: yield return f.DeclaringType; yield return f.FieldType; break;
                    case MethodBase mb:
                        yield return mb.DeclaringType;
                        if (mb is MethodInfo r) yield return r.ReturnType;
                        foreach (var p in mb.GetParameters()) yield return p.ParameterType;
                        // A call such as Make<Foo>() that returns nothing names Foo only in its
                        // type arguments.
                        if (mb.IsGenericMethod) foreach (var a in mb.GetGenericArguments()) yield return a;
                        break;
                }
            }
            i += size;
        }
    }

    static string Describe(string from) => from + " → " + string.Join(", ", graph.Value.GetValueOrDefault(from, []).Order(StringComparer.Ordinal));

    /// <summary>
    /// These three arrays must stay above mayUse and in this order, since static initializers run
    /// from top to bottom and each spreads the ones before it.
    /// </summary>
    static readonly string[] art = ["art.surfaces", "art.models", "art.textures", "art.sounds"];
    static readonly string[] belowGame = ["data", "work", .. art, "terrain", "route"];
    static readonly string[] belowUi = [.. belowGame, "game", "bike", "enemies", "track", "effects"];

    /// <summary>What a folder may use besides itself and the engine, as the folder map in src/Hoverline/README.md has it.</summary>
    static readonly Dictionary<string, string[]> mayUse = new()
    {
        ["art.surfaces"] = [],
        ["effects"] = [],
        ["work"] = [],
        ["data"] = ["art.surfaces"],
        ["art.models"] = ["data", "art.surfaces"],
        ["art.textures"] = ["data", "art.surfaces"],
        ["art.sounds"] = ["data", "art.surfaces"],
        ["terrain"] = ["data", "work", .. art],
        ["route"] = ["data", "work", .. art, "terrain"],
        ["game"] = belowGame,
        // The autopilot knows drones as the bike's own IChaser; a wreck's blast is the shared explosion in effects.
        ["bike"] = [.. belowGame, "game", "effects"],
        ["enemies"] = [.. belowGame, "game", "bike", "effects"],
        ["track"] = [.. belowGame, "game", "bike", "enemies"],
        ["ui"] = belowUi,
        ["tools"] = [.. belowUi, "ui"],
        ["scenes"] = [.. belowUi, "ui", "tools"],
        ["rigs"] = [.. belowUi, "ui", "tools", "scenes"],
        ["cli"] = [.. belowUi, "ui", "tools", "scenes", "rigs"],
        ["."] = [.. belowUi, "ui", "tools", "scenes", "rigs", "cli"],
    };

    public static TheoryData<string> Folders() => new(mayUse.Keys);

    [Fact]
    public void Every_folder_of_the_game_has_its_row_in_the_table()
    {
        // Checked in one direction only: a row whose folder has no types is not reported.
        var missing = graph.Value.Keys.Except(mayUse.Keys).Order(StringComparer.Ordinal);
        Assert.True(!missing.Any(), "folders without a row: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_only_the_folders_below_it(string folder)
    {
        // Only uses beyond the row fail, so a permission that nothing needs passes. The table
        // lists rows from the bottom layer up, each naming only rows above it in the list, and
        // that order is what rules out cycles.
        var above = graph.Value.GetValueOrDefault(folder, []).Except(mayUse[folder]).Order(StringComparer.Ordinal);
        Assert.True(!above.Any(), Describe(folder) + "; not allowed: " + string.Join(", ", above));
    }

    /// <summary>
    /// Use in one direction passes, and only direct uses count. The check does not read mayUse, so
    /// it still holds if a row is loosened.
    /// </summary>
    [Theory]
    [InlineData("game", "route")]
    [InlineData("game", "terrain")]
    [InlineData("game", "ui")]
    [InlineData("scenes", "ui")]
    [InlineData("scenes", "cli")]
    [InlineData("route", "terrain")]
    [InlineData("tools", "scenes")]
    [InlineData("cli", ".")]
    [InlineData("cli", "tools")]
    [InlineData("game", "bike")]
    [InlineData("game", "track")]
    [InlineData("bike", "enemies")]
    public void Two_folders_never_import_each_other(string a, string b)
    {
        bool ab = graph.Value.GetValueOrDefault(a, []).Contains(b), ba = graph.Value.GetValueOrDefault(b, []).Contains(a);
        Assert.False(ab && ba, Describe(a) + "\n" + Describe(b));
    }
}
