#!/usr/bin/env python3
"""Give every engine file the namespace of its folder and every C# file the usings it needs.

Run from the repository root (or pass it): python3 tools/namespaces/apply.py [root]

1. Each file under src/Toybox.Engine/<Folder>/ gets `namespace Toybox.Engine.<Folder>;`.
2. Names written out in full (`Toybox.Engine.Body`, in code, in strings and in the public API
   lists beside the engine's project file) get the folder of their type.
3. Each C# file that reaches the engine (a `using Toybox.Engine...` line or a namespace under
   Toybox.Engine) gets a `using` line for every engine folder, and `dotnet format` then removes
   the ones it does not need (IDE0005) and sorts them.

Running it again on a tree it has already changed changes nothing, so it can be run after any
merge that brings in files written against the old single namespace.
"""

import pathlib
import re
import subprocess
import sys

ROOT = pathlib.Path(sys.argv[1] if len(sys.argv) > 1 else ".").resolve()
ENGINE = ROOT / "src" / "Toybox.Engine"
SKIP = {"obj", "bin", ".git"}

TOP_LEVEL_TYPE = re.compile(
    r"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|file|unsafe)\s+)*"
    r"(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\],.? ]+?)\s+(\w+)",
    re.M,
)
NAMESPACE_LINE = re.compile(r"^namespace\s+([\w.]+)\s*;", re.M)
QUALIFIED = re.compile(r"\bToybox\.Engine\.(\w+)\b")
ENGINE_USING = re.compile(r"^using\s+Toybox\.Engine(?:\.\w+)*\s*;", re.M)


def cs_files(root):
    for path in sorted(root.rglob("*.cs")):
        if SKIP.isdisjoint(path.relative_to(ROOT).parts):
            yield path


def engine_folder(path):
    rel = path.relative_to(ENGINE).parts
    return rel[0] if len(rel) > 1 else None


def main():
    folders = sorted({engine_folder(p) for p in cs_files(ENGINE)} - {None})
    # The folder of each type declared at the top of an engine file. A partial type with parts in
    # several folders (Behaviour's physics callbacks) belongs to the folder of its own file,
    # <Type>.cs, and its parts elsewhere take that folder's namespace.
    declared = {}
    for path in cs_files(ENGINE):
        if engine_folder(path) is not None:
            for name in TOP_LEVEL_TYPE.findall(path.read_text(encoding="utf-8")):
                declared.setdefault(name, []).append(path)
    type_folder = {}
    for name, paths in declared.items():
        owners = {engine_folder(p) for p in paths}
        if len(owners) > 1:
            owners = {engine_folder(p) for p in paths if p.name == name + ".cs"}
        if len(owners) != 1:
            sys.exit(f"type {name} is declared in several folders and none holds {name}.cs")
        type_folder[name] = owners.pop()
    file_folder = {}
    for path in cs_files(ENGINE):
        if engine_folder(path) is not None:
            owners = {type_folder[n] for n in TOP_LEVEL_TYPE.findall(path.read_text(encoding="utf-8"))}
            if len(owners) > 1:
                sys.exit(f"{path} holds types of several folders: {', '.join(sorted(owners))}")
            file_folder[path] = owners.pop() if owners else engine_folder(path)
    clash = set(folders) & set(type_folder)
    if clash:
        sys.exit(f"a type is named like an engine folder: {', '.join(sorted(clash))}")

    def qualify(match):
        name = match.group(1)
        return f"Toybox.Engine.{type_folder[name]}.{name}" if name in type_folder else match.group(0)

    changed = 0
    for path in cs_files(ROOT):
        text = path.read_text(encoding="utf-8")
        new = text
        if path in file_folder:
            new = NAMESPACE_LINE.sub(f"namespace Toybox.Engine.{file_folder[path]};", new, count=1)
        new = QUALIFIED.sub(qualify, new)
        ns = NAMESPACE_LINE.search(new)
        in_engine_ns = ns is not None and (ns.group(1) == "Toybox.Engine" or ns.group(1).startswith("Toybox.Engine."))
        if in_engine_ns or ENGINE_USING.search(new):
            new = add_usings(new, [f"Toybox.Engine.{f}" for f in folders])
        if new != text:
            path.write_text(new, encoding="utf-8")
            changed += 1
    for api in ENGINE.glob("PublicAPI.*.txt"):
        text = api.read_text(encoding="utf-8")
        new = QUALIFIED.sub(qualify, text)
        lines = new.split("\n")
        head = [l for l in lines[:1] if l.startswith("#nullable")]
        body = sorted(l for l in lines[len(head):] if l.strip())
        new = "\n".join(head + body) + "\n"
        if new != text:
            api.write_text(new, encoding="utf-8")
            changed += 1
    print(f"{changed} files rewritten; removing the usings nobody needs")
    solution = ROOT / "Toybox.slnx"
    subprocess.run(["dotnet", "format", "style", str(solution), "--diagnostics", "IDE0005", "--severity", "info"], cwd=ROOT, check=True)
    subprocess.run(["dotnet", "format", str(solution)], cwd=ROOT, check=True)


def add_usings(text, namespaces):
    """Adds the plain usings not there yet just after the file's last plain using (or at the top)."""
    present = set(re.findall(r"^using\s+([\w.]+)\s*;", text, re.M))
    missing = [n for n in namespaces if n not in present]
    if not missing:
        return text
    block = "".join(f"using {n};\n" for n in missing)
    last = None
    for m in re.finditer(r"^using\s+[\w.]+\s*;\n", text, re.M):
        if NAMESPACE_LINE.search(text, 0, m.start()) is None:
            last = m
    if last is not None:
        return text[: last.end()] + block + text[last.end():]
    return block + ("\n" if not text.startswith("using ") else "") + text


if __name__ == "__main__":
    main()
