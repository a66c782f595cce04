#!/usr/bin/env python3
"""Counts process-wide mutable state: types holding mutable static members (platform and game), reset methods in
shipped code, and test files that must run one at a time. `tools/process-state.py [--list]` from the repository."""
import pathlib
import re
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
COLLECTION_TYPES = re.compile(r"\b(List|Dictionary|HashSet|Queue|Stack|ConcurrentDictionary|ConditionalWeakTable)<|\[\]")
TYPE_DECL = re.compile(r"\b(class|struct|interface|record(?:\s+struct|\s+class)?)\s+(\w+)")
RESET = re.compile(r"\bstatic\b[^;=()]*\b(Reset\w*|\w*ResetForTests|ResetProcessState)\s*\(")


def strip(text):
    """Blanks comments and string literals so braces and keywords in them do not count."""
    text = re.sub(r"//[^\n]*", "", text)
    text = re.sub(r"/\*.*?\*/", "", text, flags=re.S)
    text = re.sub(r'@"(?:[^"]|"")*"', '""', text)
    text = re.sub(r'"(?:\\.|[^"\\\n])*"', '""', text)
    return re.sub(r"'(?:\\.|[^'\\])'", "''", text)


def mutable_members(text):
    """Yields (type, member) for each mutable static member: a non-readonly field, a field-like event, an auto
    property with a setter, or a readonly field holding a collection."""
    stack, pending, statement = [], None, ""
    for ch in strip(text):
        if ch == "{":
            m = TYPE_DECL.search(statement)
            stack.append(m.group(2) if m else None)
            if m is None and re.search(r"\bstatic\b", statement) and re.search(r"\{\s*$|\)\s*$|=>", statement) is None:
                pending = statement
            statement = ""
        elif ch == "}":
            if pending is not None and stack:
                body = pending
                pending = None
                owner = next((t for t in reversed(stack[:-1]) if t), None)
                if re.search(r"\bset\s*;", statement + body) and owner and "(" not in body:
                    yield owner, body.strip().split()[-1]
            if stack:
                stack.pop()
            statement = ""
        elif ch == ";":
            s = re.sub(r"^\s*(\[[^\]]*\]\s*)+", "", " ".join(statement.split()))
            statement = ""
            owner = stack[-1] if stack else None
            if owner is None or not re.search(r"\bstatic\b", s) or re.search(r"\bconst\b|\busing\b", s):
                continue
            head = s.split("=")[0]
            # A method ends with its parameter list; a field's type may hold tuples.
            if re.search(r"\w\s*\([^()]*\)\s*$", head.strip()):
                continue
            if "{" in s or "get" in s.split() or "=>" in s:
                continue
            name = head.split()[-1] if head.split() else "?"
            # A readonly table written once ([a, b] or a literal) is a constant; a readonly collection is state.
            if "readonly" in head.split() and (not COLLECTION_TYPES.search(head) or re.search(r"=\s*\[[^\]]", s)):
                continue
            yield owner, name
        else:
            statement += ch


def auto_properties(text):
    for m in re.finditer(r"\bstatic\b[^;{}()=]*?\b(\w+)\s*\{\s*get;\s*(?:private |internal |protected )?set;\s*\}", strip(text)):
        yield m.group(1)


def types_with_state(folder):
    found = {}
    for path in sorted((ROOT / folder).rglob("*.cs")):
        if "/obj/" in str(path) or "/bin/" in str(path):
            continue
        text = path.read_text(encoding="utf-8")
        members = list(mutable_members(text))
        props = list(auto_properties(text))
        if props:
            owner = next((m.group(2) for m in TYPE_DECL.finditer(strip(text))), path.stem)
            members += [(owner, p) for p in props]
        for owner, name in members:
            found.setdefault((owner, path.relative_to(ROOT).as_posix()), set()).add(name)
    return found


def main():
    show = "--list" in sys.argv
    for label, folder in (("platform", "src/Tumblewick.Platform"), ("game", "src/Tumblewick")):
        found = types_with_state(folder)
        if label == "game":
            found = {k: v for k, v in found.items() if "Tumblewick.Platform" not in k[1]}
        members = sum(len(v) for v in found.values())
        print(f"{label} types with mutable statics: {len(found)} ({members} members)")
        if show:
            for (owner, path), names in sorted(found.items(), key=lambda kv: kv[0][1]):
                print(f"  {path} {owner}: {', '.join(sorted(names))}")
    resets = []  # static ones: a reset of process-wide state
    for path in sorted((ROOT / "src").rglob("*.cs")):
        for line in strip(path.read_text(encoding="utf-8")).splitlines():
            m = RESET.search(line)
            if m:
                resets.append(f"{path.relative_to(ROOT).as_posix()} {m.group(1)}")
    print(f"reset methods in src: {len(resets)}")
    if show:
        for r in resets:
            print(f"  {r}")
    serial, total = [], 0
    # A collection runs one test at a time only when its definition says so.
    alone = set()
    for path in (ROOT / "tests").rglob("*.cs"):
        text = path.read_text(encoding="utf-8")
        if re.search(r"DisableParallelization\s*=\s*true", text):
            alone.add(path.stem)
    for path in sorted((ROOT / "tests").rglob("*.cs")):
        if "/obj/" in str(path) or "/bin/" in str(path):
            continue
        text = path.read_text(encoding="utf-8")
        if not re.search(r"\[(Fact|Theory|WindowFact|WindowTheory)\b", text):
            continue
        total += 1
        named = re.search(r"\[Collection\((\w+)\.Name\)\]", text)
        if named and named.group(1) in alone:
            serial.append(path.relative_to(ROOT).as_posix())
    print(f"test files that run one at a time: {len(serial)} of {total}")
    if show:
        for s in serial:
            print(f"  {s}")


main()
