/*
 * Compares C headers with managed types as text, without calling a plugin function. Exported reads
 * a header and ParseHeader splits it into names, return types and parameter types; reflection
 * supplies the same from function-pointer fields or from the offline methods. CKind and Kind
 * reduce both sides to shared words such as i32 or ptr, which the two Signature overloads join for
 * comparison. A change to a header therefore has to be matched in the pointer table and, where
 * there is one, in the offline backend.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Sorvane.Binding;
using Sorvane.Binding.Clip;

namespace Sorvane.Tests.Binding;

/// <summary>
/// The managed tables bind every function the plugin's header exports, with the same number of parameters of the
/// same sizes: a wrong function-pointer signature would corrupt memory instead of failing.
/// </summary>
public partial class NativeTableTests
{
    // Each header with its pointer table, and with the offline backend that implements it in process.
    public static TheoryData<string, string, Type> Tables => new()
    {
        { "oboetarvo.h", "O_API", typeof(OboeFunctions) },
        { "oboetarvo_clip.h", "OBOE_API", typeof(ClipFunctions) },
        { "../../dllhost/include/dllhost.h", "DLLHOST_API", typeof(Sorvane.Platform.DllHostFunctions) },
        { "../../zezevuredove/include/zezevuredove.h", "ZV_API", typeof(Sorvane.Players.ZezeVuredoveFunctions) },
    };

    public static TheoryData<string, string, Type> Twins => new()
    {
        { "oboetarvo.h", "O_API", typeof(OfflineExports) },
        { "oboetarvo_clip.h", "OBOE_API", typeof(OfflineClipExports) },
    };

    [Fact]
    public void The_header_parser_sees_every_kind_of_declaration()
    {
        var exported = Exported("oboetarvo.h", "O_API");
        // Guards the parser itself, so that a pattern that misses declarations is reported here
        // and not just as surplus names in the other tests.
        Assert.True(exported.Count > 70, "the header parser found only " + exported.Count + " functions");
        Assert.Contains(exported, f => f.Name == "O_AudioStream_write" && f.Params.Length == 6 && f.Return == "void");
        Assert.Contains(exported, f => f.Name == "O_AudioStreamBuilder_isAAudioSupported" && f.Params.Length == 0);
        Assert.Contains(exported, f => f.Name == "O_AudioStreamCallbackBackend_initialize" && f.Params.Length == 5);
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_pointer_table_has_every_exported_function_with_its_signature_and_nothing_else(string header, string export, Type table)
    {
        var exported = Exported(header, export);
        // Other fields of the table are left out; the remaining ones must carry the exact C names.
        var fields = table.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsFunctionPointer).ToDictionary(f => f.Name);
        // Sorted lists show missing and surplus names alike, and make the lookup by name in the
        // loop certain to succeed.
        Assert.Equal(exported.Select(f => f.Name).Order(), fields.Keys.Order());
        foreach (var (name, ret, ps) in exported)
        {
            var type = fields[name].FieldType;
            // The name is put in front so that a failure says which function differs.
            Assert.Equal(name + Signature(ret, ps), name + Signature(type.GetFunctionPointerReturnType(), type.GetFunctionPointerParameterTypes()));
        }
    }

    [Theory]
    [MemberData(nameof(Twins))]
    public void The_offline_backend_implements_every_exported_function_with_its_signature(string header, string export, Type twin)
    {
        var exported = Exported(header, export);
        // Includes private methods. The lookup accepts repeated names, so that Assert.Single can
        // report a missing or doubled method.
        var methods = twin.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Where(m => m.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() is not null)
            .ToLookup(m => m.Name);
        // Called by reflection because the type is test data; it has to offer a public static
        // Addresses without parameters that returns this dictionary.
        var addresses = (Dictionary<string, nint>)twin.GetMethod("Addresses", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null)!;
        Assert.Equal(exported.Select(f => f.Name).Order(), addresses.Keys.Order());
        foreach (var (name, ret, ps) in exported)
        {
            var m = Assert.Single(methods[name]);
            Assert.Equal(name + Signature(ret, ps), name + Signature(m.ReturnType, m.GetParameters().Select(p => p.ParameterType).ToArray()));
        }
    }

    /// <summary>
    /// Header names are relative to the include directory, so "../../dllhost/include/dllhost.h"
    /// ends up under native/dllhost.
    /// </summary>
    private static List<(string Name, string Return, string[] Params)> Exported(string header, string export) =>
        ParseHeader(File.ReadAllText(Path.GetFullPath(Path.Combine(RepoPaths.Of("native", "oboetarvo", "include"), header))), export);

    // "name(i32, ptr) -> void": what the call passes, by size and kind.
    private static string Signature(string ret, string[] ps) => "(" + string.Join(", ", ps.Select(CKind)) + ") -> " + CKind(ret);

    private static string Signature(Type ret, Type[] ps) => "(" + string.Join(", ", ps.Select(Kind)) + ") -> " + Kind(ret);

    private static string CKind(string c)
    {
        c = c.Replace("const", "", StringComparison.Ordinal).Trim();
        // Pointers are decided before the plain types: "const char*" becomes "char*" and must give
        // ptr, not i8. Names ending in Fn stand for function pointers.
        if (c.Contains('*', StringComparison.Ordinal) || c.EndsWith("Fn", StringComparison.Ordinal) || c == "intptr_t") return "ptr";
        // Signedness is dropped, since the comparison is about size and kind. An unknown type
        // gives a text that matches nothing on the managed side, so it fails visibly.
        return c switch
        {
            "int32_t" => "i32",
            "uint16_t" => "i16",
            "char" => "i8",
            "int64_t" or "uint64_t" => "i64",
            "double" => "f64",
            "float" => "f32",
            "void" => "void",
            _ => "unknown C type " + c,
        };
    }

    /// <summary>
    /// Types are compared exactly, so an enum or bool parameter counts as unknown even though it
    /// may have the right size.
    /// </summary>
    private static string Kind(Type t)
    {
        if (t.IsPointer || t.IsFunctionPointer || t == typeof(nint) || t == typeof(nuint)) return "ptr";
        if (t == typeof(int)) return "i32";
        if (t == typeof(long) || t == typeof(ulong)) return "i64";
        if (t == typeof(double)) return "f64";
        if (t == typeof(float)) return "f32";
        if (t == typeof(void)) return "void";
        return "unknown managed type " + t;
    }

    private static List<(string, string, string[])> ParseHeader(string text, string export)
    {
        // Comments go first, since one may sit inside a declaration or contain text that looks
        // like one.
        text = BlockComment().Replace(text, " ");
        var list = new List<(string, string, string[])>();
        // Captures return type, name and arguments. The arguments end at the first closing
        // parenthesis, so a function pointer has to be passed through a typedef.
        var declaration = new Regex(@"\b" + export + @"\s+([\w\s\*]+?)\s*\b(\w+)\s*\(([^)]*)\)\s*;");
        foreach (Match m in declaration.Matches(text))
        {
            string args = m.Groups[3].Value.Trim();
            // Splitting an empty text would give one empty parameter, so "" and "void" are taken
            // as none. "int32_t count, const char* text" becomes "int32_t" and "const char*".
            string[] ps = args is "" or "void" ? [] : [.. args.Split(',').Select(p => ParameterName().Replace(p.Trim(), ""))];
            list.Add((m.Groups[2].Value, m.Groups[1].Value.Trim(), ps));
        }
        return list;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the first end mark, so
    /// code between two comments survives.
    /// </summary>
    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    /// <summary>
    /// Removes the last word, so header parameters must be named: from a bare "int32_t" nothing
    /// would be left.
    /// </summary>
    [GeneratedRegex(@"\s*\b\w+$")]
    private static partial Regex ParameterName();
}
