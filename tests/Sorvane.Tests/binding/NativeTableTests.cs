using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Sorvane.Binding;

namespace Sorvane.Tests.Binding;

/// <summary>
/// The managed tables bind every function the plugin's header exports, with the same number of parameters of the
/// same sizes: a wrong function-pointer signature would corrupt memory instead of failing.
/// </summary>
public partial class NativeTableTests
{
    private static readonly IReadOnlyList<(string Name, string Return, string[] Params)> Exported =
        ParseHeader(File.ReadAllText(RepoPaths.Of("native", "oboetarvo", "include", "oboetarvo.h")));

    [Fact]
    public void The_header_exports_the_functions_the_tests_expect_to_see()
    {
        Assert.True(Exported.Count > 70, "the header parser found only " + Exported.Count + " functions");
        Assert.Contains(Exported, f => f.Name == "O_AudioStream_write" && f.Params.Length == 6 && f.Return == "void");
        Assert.Contains(Exported, f => f.Name == "O_AudioStreamBuilder_isAAudioSupported" && f.Params.Length == 0);
    }

    [Fact]
    public void The_pointer_table_has_every_exported_function_with_its_signature_and_nothing_else()
    {
        var fields = typeof(OboeFunctions).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsFunctionPointer).ToDictionary(f => f.Name);
        Assert.Equal(Exported.Select(f => f.Name).Order(), fields.Keys.Order());
        foreach (var (name, ret, ps) in Exported)
        {
            var type = fields[name].FieldType;
            Assert.Equal(name + Signature(ret, ps), name + Signature(type.GetFunctionPointerReturnType(), type.GetFunctionPointerParameterTypes()));
        }
    }

    [Fact]
    public void The_offline_backend_implements_every_exported_function_with_its_signature()
    {
        var methods = typeof(OfflineExports).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Where(m => m.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() is not null)
            .ToLookup(m => m.Name);
        Assert.Equal(Exported.Select(f => f.Name).Order(), OfflineExports.Addresses().Keys.Order());
        foreach (var (name, ret, ps) in Exported)
        {
            var m = Assert.Single(methods[name]);
            Assert.Equal(name + Signature(ret, ps), name + Signature(m.ReturnType, m.GetParameters().Select(p => p.ParameterType).ToArray()));
        }
    }

    // "name(i32, ptr) -> void": what the call passes, by size and kind.
    private static string Signature(string ret, string[] ps) => "(" + string.Join(", ", ps.Select(CKind)) + ") -> " + CKind(ret);

    private static string Signature(Type ret, Type[] ps) => "(" + string.Join(", ", ps.Select(Kind)) + ") -> " + Kind(ret);

    private static string CKind(string c)
    {
        c = c.Replace("const", "", StringComparison.Ordinal).Trim();
        if (c.Contains('*', StringComparison.Ordinal) || c.EndsWith("Fn", StringComparison.Ordinal) || c == "intptr_t") return "ptr";
        return c switch
        {
            "int32_t" => "i32",
            "int64_t" => "i64",
            "double" => "f64",
            "float" => "f32",
            "void" => "void",
            _ => "unknown C type " + c,
        };
    }

    private static string Kind(Type t)
    {
        if (t.IsPointer || t.IsFunctionPointer || t == typeof(nint) || t == typeof(nuint)) return "ptr";
        if (t == typeof(int)) return "i32";
        if (t == typeof(long)) return "i64";
        if (t == typeof(double)) return "f64";
        if (t == typeof(float)) return "f32";
        if (t == typeof(void)) return "void";
        return "unknown managed type " + t;
    }

    private static List<(string, string, string[])> ParseHeader(string text)
    {
        text = BlockComment().Replace(text, " ");
        var list = new List<(string, string, string[])>();
        foreach (Match m in Declaration().Matches(text))
        {
            string args = m.Groups[3].Value.Trim();
            string[] ps = args is "" or "void" ? [] : [.. args.Split(',').Select(p => ParameterName().Replace(p.Trim(), ""))];
            list.Add((m.Groups[2].Value, m.Groups[1].Value.Trim(), ps));
        }
        return list;
    }

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex(@"\bO_API\s+([\w\s\*]+?)\s*\b(O_\w+)\s*\(([^)]*)\)\s*;")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\s*\b\w+$")]
    private static partial Regex ParameterName();
}
