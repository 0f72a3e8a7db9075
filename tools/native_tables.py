#!/usr/bin/env python3
"""Writes the managed function tables of the native libraries from their C headers.

The header is the one source of every exported function: its name, return type and parameters. For each
library this writes the table of unmanaged function pointers the binding calls through (fields and their
binding by name) and, where the library has an in-process twin, the table of that twin's addresses. A
function added to the header appears in both tables the next time this runs; the twin then fails to
build until it implements the function with the same signature. A test checks the tables against the
header, so a table that was edited by hand or not written again is caught.

Usage: python3 tools/native_tables.py        (from anywhere; paths are relative to the repository)
"""
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

# header, namespace, table class, table file, twin class (or None), twin file, managed type per C struct
LIBRARIES = [
    {
        "header": "native/oboetarvo/include/oboetarvo.h",
        "namespace": "Sorvane.Binding",
        "table": "OboeFunctions",
        "table_file": "src/Sorvane/binding/OboeFunctions.Table.cs",
        "twin": "OfflineExports",
        "twin_file": "src/Sorvane/binding/OfflineExports.Table.cs",
        "export": "O_API",
        "structs": {"O_FrameTimestamp": "FrameTimestamp"},
    },
    {
        "header": "native/oboetarvo/include/oboetarvo_clip.h",
        "namespace": "Sorvane.Binding.Clip",
        "table": "ClipFunctions",
        "table_file": "src/Sorvane/binding/clip/ClipFunctions.Table.cs",
        "twin": "OfflineClipExports",
        "twin_file": "src/Sorvane/binding/clip/OfflineClipExports.Table.cs",
        "export": "OBOE_API",
        "structs": {},
    },
    {
        "header": "native/dllhost/include/dllhost.h",
        "namespace": "Sorvane.Platform",
        "table": "DllHostFunctions",
        "table_file": "src/Sorvane/platform/DllHostFunctions.Table.cs",
        "twin": None,
        "twin_file": None,
        "export": "DLLHOST_API",
        "structs": {"DH_FactoryInfo": "PFactoryInfo", "DH_ClassInfo": "PClassInfo"},
    },
    {
        "header": "native/zezevuredove/include/zezevuredove.h",
        "namespace": "Sorvane.Players",
        "table": "ZezeVuredoveFunctions",
        "table_file": "src/Sorvane/players/ZezeVuredoveFunctions.Table.cs",
        "twin": None,
        "twin_file": None,
        "export": "ZV_API",
        "structs": {},
    },
]

SCALARS = {"char": "byte", "uint16_t": "ushort", "int32_t": "int", "int64_t": "long", "uint64_t": "ulong", "intptr_t": "nint", "double": "double", "float": "float", "void": "void"}

def functions(header_text, export):
    """Yields (name, return C type, [(C type, parameter name)]) for every exported function, in header order."""
    text = re.sub(r"/\*.*?\*/", "", header_text, flags=re.S)
    text = re.sub(r"\s+", " ", text).replace("; ", ";\n")
    decl = re.compile(r"^" + export + r"\s+(.+?)\b(\w+)\s*\(([^)]*)\)\s*;", re.S | re.M)
    for m in decl.finditer(text):
        ret, name, params = m.group(1).strip(), m.group(2), m.group(3).strip()
        plist = []
        if params and params != "void":
            for p in params.split(","):
                p = p.strip()
                pm = re.match(r"^(.*?)(\w+)$", p)
                plist.append((pm.group(1).strip(), pm.group(2)))
        yield name, ret, plist


def managed(ctype, pname, structs, fnptr_types):
    """The managed type of a C type. Objects and callbacks are handles (nint); buffers stay void*."""
    c = ctype.replace("const ", "").strip()
    stars = c.count("*")
    base = c.replace("*", "").strip()
    if base in fnptr_types:
        return "nint" + "*" * stars
    if stars == 0:
        if base not in SCALARS:
            sys.exit(f"native_tables: no managed type for '{ctype}'")
        return SCALARS[base]
    if base == "void" and stars == 1:
        return "void*" if pname in ("buffer", "data") else "nint"
    if base in SCALARS and base != "void" and not (base == "char" and stars > 1):
        return SCALARS[base] + "*" * stars
    if base in structs:
        return structs[base] + "*" * stars
    # an opaque object: a handle, and a pointer to a handle for out-parameters
    return "nint" + "*" * (stars - 1)


def signature(ret, params, structs, fnptr_types):
    types = [managed(t, n, structs, fnptr_types) for t, n in params] + [managed(ret, "", structs, fnptr_types)]
    return "delegate* unmanaged<" + ", ".join(types) + ">"


def write(path, text):
    full = os.path.join(ROOT, path)
    old = open(full, encoding="utf-8").read() if os.path.exists(full) else None
    if old != text:
        with open(full, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)
        print("wrote", path)


def main():
    for lib in LIBRARIES:
        header_text = open(os.path.join(ROOT, lib["header"]), encoding="utf-8").read()
        fnptr_types = set(re.findall(r"typedef\s+[\w\s\*]+\(\s*\*\s*(\w+)\s*\)", header_text))
        funcs = [(n, signature(r, p, lib["structs"], fnptr_types)) for n, r, p in functions(header_text, lib["export"])]
        banner = (f"// <auto-generated>\n// Written by tools/native_tables.py from {lib['header']}; "
                  "run it again after changing the header.\n// </auto-generated>\n#nullable enable\n")

        out = [banner, f"namespace {lib['namespace']};", "",
               f"internal sealed unsafe partial class {lib['table']}", "{"]
        for name, sig in funcs:
            out.append(f"    public {sig} {name};")
        out += ["",
                "    // Binds every function by its C name; the first name the resolver does not know is returned.",
                f"    private static string? Bind({lib['table']} t, Func<string, nint> resolve)",
                "    {",
                "        string? missing = null;",
                "        nint Get(string name)",
                "        {",
                "            nint p = resolve(name);",
                "            if (p == 0) missing ??= name;",
                "            return p;",
                "        }",
                ""]
        for name, sig in funcs:
            out.append(f"        t.{name} = ({sig})Get(nameof({name}));")
        out += ["        return missing;", "    }", "}", ""]
        write(lib["table_file"], "\n".join(out))

        if lib["twin"]:
            out = [banner, f"namespace {lib['namespace']};", "",
                   f"internal static unsafe partial class {lib['twin']}", "{",
                   "    /// <summary>The address of every in-process function, by its C name.</summary>",
                   "    public static Dictionary<string, nint> Addresses() => new(StringComparer.Ordinal)",
                   "    {"]
            for name, sig in funcs:
                out.append(f"        [nameof({name})] = (nint)({sig})&{name},")
            out += ["    };", "}", ""]
            write(lib["twin_file"], "\n".join(out))


if __name__ == "__main__":
    main()
