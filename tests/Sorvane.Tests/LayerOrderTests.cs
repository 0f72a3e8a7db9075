/*
 * Checks the toolkit's one-way layering by reflection over its compiled assembly. LayerOf turns a
 * namespace into an index in Layers, and UsedTypes gathers the types a type names, with
 * TypesInBody decoding the IL of its methods. One test finds namespaces without a layer, one
 * reports uses that point upward and are not in Exceptions, and one fails when a listed exception
 * no longer matches a real use. Nested types are judged by their outermost type throughout.
 */
using System.Reflection;
using System.Reflection.Emit;
using Sorvane.Midi;
using Sorvane.Players;
using Sorvane.SoundFont;

namespace Sorvane.Tests;

/// <summary>
/// The toolkit's folders depend one way: each layer uses only the layers below it. Every type of the assembly is
/// placed by its namespace, and every type it names — in its signatures and in its method bodies — must sit in its
/// own layer or below, unless the exception is listed here with its reason.
/// </summary>
public class LayerOrderTests
{
    // Lowest first. A folder that arrives takes its place here; namespaces below a listed one share its layer.
    private static readonly string[][] Layers =
    [
        ["Sorvane.Binding", "Sorvane.Platform"],
        ["Sorvane.Midi"],
        ["Sorvane.SoundFont"],
        ["Sorvane.Synth.Dsp"],
        ["Sorvane.Synth"],
        ["Sorvane.Players"],
        ["Sorvane.SFBuilder", "Sorvane.Touch"],
    ];

    // (the namespace that reaches up, the type it may use, why).
    private static readonly (string From, Type To, string Reason)[] Exceptions =
    [
        ("Sorvane.Midi", typeof(RavoVedizeGlobal),
            "MIDI files are application resources: the loader and the writer find them through the SoundFont manager's MIDI set and resource paths"),
        ("Sorvane.Midi", typeof(MidiSet),
            "the MIDI set names the MIDI resources; the SoundFont manager owns it because it also names the SoundFonts"),
        ("Sorvane.Midi", typeof(GenModifier),
            "an event carries its own generator changes for the voices it starts, in the SoundFont's generator vocabulary"),
        ("Sorvane.Midi", typeof(fluid_gen_type), "the generator numbers of an event's generator changes"),
        ("Sorvane.Midi", typeof(fluid_gen_info), "an event's generator change is mapped onto the generator's range"),
        ("Sorvane.Midi", typeof(Sorvane.Players.MidiFilePlayer),
            "the footprint finder loads the MIDI resources it packs through a file player of its own"),
        ("Sorvane.Midi", typeof(MidiFilePlayer),
            "the footprint finder is a scene component that owns a file player, whose MIDI files it fingerprints"),
    ];

    private static readonly Assembly Toolkit = typeof(SYNOEvent).Assembly;

    [Fact]
    public void Every_namespace_of_the_toolkit_has_a_layer()
    {
        // Types without a namespace, and those in namespaces outside Sorvane, need no layer and
        // are dropped here.
        var unplaced = Toolkit.GetTypes().Select(t => t.Namespace).OfType<string>().Distinct()
            .Where(ns => ns.StartsWith("Sorvane", StringComparison.Ordinal) && LayerOf(ns) < 0).ToList();
        Assert.True(unplaced.Count == 0, "Place these namespaces in LayerOrderTests.Layers: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_type_uses_a_type_of_a_higher_layer_except_the_listed_ones()
    {
        // Sorted and free of duplicates, so a type that breaks the order in several methods is
        // reported once per used type, in a stable order.
        var violations = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in Toolkit.GetTypes())
        {
            int from = LayerOf(type);
            // Types without a layer are skipped here; the namespace test is the one that reports
            // those belonging to Sorvane.
            if (from < 0) continue;
            foreach (var used in UsedTypes(type))
            {
                int to = LayerOf(used);
                // Types from other assemblies have layer -1 and so pass with the lower and equal
                // ones. For example, Sorvane.Midi (1) may use Sorvane.Binding (0), but using
                // Sorvane.SoundFont (2) needs a listed exception.
                if (to <= from || IsListed(Outermost(type).Namespace!, used)) continue;
                violations.Add($"{Outermost(type).FullName} ({Outermost(type).Namespace}) uses {Outermost(used).FullName}");
            }
        }
        Assert.True(violations.Count == 0, "Layer order broken:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void Every_listed_exception_is_still_needed()
    {
        // Reduces both ends to outermost types, as IsListed does, so a use found only in a nested
        // type still justifies its exception.
        var uses = Toolkit.GetTypes().Where(t => LayerOf(t) >= 0)
            .SelectMany(t => UsedTypes(t).Select(u => (From: Outermost(t).Namespace!, To: Outermost(u))))
            .ToHashSet();
        foreach (var (from, to, reason) in Exceptions)
        {
            Assert.False(string.IsNullOrWhiteSpace(reason));
            Assert.True(uses.Contains((from, to)), $"{from} no longer uses {to.Name}: drop the exception");
        }
    }

    /// <summary>
    /// The namespace must match exactly: an exception for Sorvane.Midi does not cover a namespace
    /// below it, although both share a layer. Types nested in the listed type are covered.
    /// </summary>
    private static bool IsListed(string fromNamespace, Type used)
    {
        var outer = Outermost(used);
        foreach (var (from, to, _) in Exceptions)
            if (from == fromNamespace && to == outer) return true;
        return false;
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    private static int LayerOf(Type t) => t.Assembly == Toolkit && Outermost(t).Namespace is { } ns ? LayerOf(ns) : -1;

    /// <summary>
    /// The longest matching prefix wins, whatever the order of Layers. Sorvane.Synth.Dsp matches
    /// both itself (17 characters, layer 3) and Sorvane.Synth (13, layer 4), and gets 3. The added
    /// dot keeps a name that merely begins with the same letters from matching. Returns -1 when
    /// nothing matches.
    /// </summary>
    private static int LayerOf(string ns)
    {
        int best = -1, bestLength = -1;
        for (int i = 0; i < Layers.Length; i++)
            foreach (var prefix in Layers[i])
                if ((ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) && prefix.Length > bestLength)
                    (best, bestLength) = (i, prefix.Length);
        return best;
    }

    /// <summary>
    /// DeclaredOnly charges a member to the type that declares it, not to each type that inherits
    /// it. Static also brings in type initializers, where static fields get their values.
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // The types a type names: base, interfaces, members' signatures, and what its method bodies touch.
    private static HashSet<Type> UsedTypes(Type type)
    {
        var found = new HashSet<Type>();
        // Breaks a type down to the definitions that have a layer: Dictionary<string, MidiSet[]>
        // adds string, MidiSet and Dictionary<,>. Without this a toolkit type inside an array or a
        // type argument would go unseen. Generic parameters are left out, having no layer of their
        // own.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                Add(t.GetGenericTypeDefinition());
                return;
            }
            if (t.IsGenericParameter) return;
            found.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Everything)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            // Abstract and extern methods have no body, hence the empty fallback.
            foreach (var local in m.GetMethodBody()?.LocalVariables ?? []) Add(local.LocalType);
            foreach (var t in TypesInBody(m)) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Maps an opcode's numeric value to its description, whose operand type tells the decoder how
    /// many bytes follow. Two-byte opcodes have negative keys, as their value is a signed short.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Walks the IL one instruction at a time and yields the types behind its metadata tokens,
    /// repeats included; the set in UsedTypes removes those.
    /// </summary>
    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to the type parameters in scope, so ResolveMember
        // needs both argument lists. They are null where the type or method is not generic.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            // 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01, which is -511 as a short and
            // matches the table's key.
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            // The size must be exact, or the next operand byte would be read as an opcode and the
            // rest of the body misread. A switch holds a count and then one 4-byte target each, so
            // three targets take 4 + 4 * 3 = 16 bytes. The remaining kinds, tokens among them,
            // take 4.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            // Strings and signatures also carry 4-byte tokens, but they name no member to resolve
            // and are stepped over.
            if (op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, pos);
                var member = module.ResolveMember(token, typeArgs, methodArgs);
                switch (member)
                {
                    case Type t: yield return t; break;
                    case FieldInfo f:
                        if (f.DeclaringType is { } fd) yield return fd;
                        yield return f.FieldType;
                        break;
                    case MethodBase m:
                        // The declaring type matters for static calls, which may leave no other
                        // trace of it in the signature.
                        if (m.DeclaringType is { } md) yield return md;
                        if (m is MethodInfo mi) yield return mi.ReturnType;
                        foreach (var p in m.GetParameters()) yield return p.ParameterType;
                        // Type arguments of a call such as AddComponent<T>() are uses too, even
                        // when the signature doesn't show them.
                        if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) yield return a;
                        break;
                }
            }
            // Reading the token left pos at the operand's start, so this single step moves past it
            // in each case.
            pos += size;
        }
    }
}
