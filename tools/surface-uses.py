#!/usr/bin/env python3
"""Lists the script-facing names that no Lua code of the tests seems to use.

Reads every "Class.name" of the surface lists (HostSurface.txt, EngineSurface.txt) and looks for
a use of the name (".name", ":name", '["name"]', "Class.New") in the Lua the tests run: the string
literals of the C# tests, the .lua fixtures and the demo game's scripts. The conformance walk and
the error-text tests only call names to see them exist or fail, so they do not count.

The search is approximate: a name shared by two classes counts for both, and names a test builds
in C# (KeyCode.{key}) or reaches through an operator (op_Addition is "a + b") are listed although
used. Check each listed name by hand before writing a test for it.

Usage: python3 tools/surface-uses.py   (from the repository root)
"""
import glob
import os
import re
import sys

SURFACE = "tests/Zendra.Host.Tests/Script/Surface"
NOT_USES = {"ScriptSurfaceTests.cs", "ScriptErrorTextsTests.cs"}


def literals(source):
    """The string literals of a C# file: raw, verbatim and regular."""
    out, i, n = [], 0, len(source)
    while i < n:
        if source.startswith("//", i):
            j = source.find("\n", i)
            i = n if j < 0 else j
            continue
        if source.startswith("/*", i):
            j = source.find("*/", i)
            i = n if j < 0 else j + 2
            continue
        raw = re.match(r'\$*("{3,})', source[i:i + 12])
        if raw:
            quote = raw.group(1)
            start = i + raw.end()
            end = source.find(quote, start)
            end = n if end < 0 else end
            out.append(source[start:end])
            i = end + len(quote)
            continue
        if source[i] == '"' or source.startswith('@"', i) or source.startswith('$"', i) or source.startswith('$@"', i):
            verbatim = "@" in source[i:i + 2]
            j = source.find('"', i) + 1
            start = j
            while j < n and source[j] != '"' and (verbatim or source[j] != "\n"):
                j += 2 if source[j] == "\\" and not verbatim else 1
            out.append(source[start:j])
            i = j + 1
            continue
        if source[i] == "'":
            j = i + 1
            while j < n and source[j] != "'" and source[j] != "\n":
                j += 2 if source[j] == "\\" else 1
            i = j + 1
            continue
        i += 1
    return out


def lua_text(root):
    parts = []
    for path in glob.glob(os.path.join(root, "tests/**/*.cs"), recursive=True):
        if "/obj/" in path or "/bin/" in path or os.path.basename(path) in NOT_USES:
            continue
        with open(path, encoding="utf-8") as f:
            parts.extend(literals(f.read()))
    lua_files = glob.glob(os.path.join(root, "tests/**/*.lua"), recursive=True)
    lua_files += glob.glob(os.path.join(root, "samples/demo-game/**/*.lua"), recursive=True)
    for path in lua_files:
        if "/obj/" not in path and "/bin/" not in path:
            with open(path, encoding="utf-8") as f:
                parts.append(f.read())
    return "\n".join(parts)


def surface_names(root):
    for name in ("HostSurface.txt", "EngineSurface.txt"):
        with open(os.path.join(root, SURFACE, name), encoding="utf-8") as f:
            for line in f:
                line = line.strip()
                if line and not line.startswith("#"):
                    yield line


def used(full, text):
    parts = full.split(".")
    if parts[0] == "Zendra":
        parts = parts[1:]
    cls = re.escape(parts[0])
    if len(parts) == 1:
        return re.search(r"\b%s\b" % cls, text)
    member = re.escape(parts[1])
    if parts[1] == "New":
        return re.search(r"\b%s\.New\b" % cls, text)
    return re.search(r"[.:]%s\b" % member, text) or re.search(r"\[\s*[\"']%s[\"']\s*\]" % member, text)


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else "."
    text = lua_text(root)
    unused = [full for full in surface_names(root) if not used(full, text)]
    print("\n".join(unused))
    print(f"{len(unused)} names with no use found", file=sys.stderr)


if __name__ == "__main__":
    main()
