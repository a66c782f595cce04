#!/usr/bin/env python3
"""Prints which folder of src/ uses which and fails when the folders form a cycle: `tools/folder-graph.py`, exit 1
on a cycle. The edges are the compiler's: the build's layering analyzer reports every folder edge it sees
(TWK0005) when the build property TumblewickFolderGraph is true, so the graph is exactly what the code uses."""
import collections
import pathlib
import re
import subprocess
import sys

ROOT = pathlib.Path(__file__).resolve().parent.parent
EDGE = re.compile(r"folder edge (\S+) -> (\S+)")


def main():
    build = subprocess.run(
        ["dotnet", "build", str(ROOT / "src/Tumblewick/Tumblewick.csproj"), "--no-incremental", "-nologo",
         "-p:TumblewickFolderGraph=true", "-p:WarningsNotAsErrors=TWK0005"],
        capture_output=True, text=True, check=False)
    edges = collections.defaultdict(set)
    for a, b in EDGE.findall(build.stdout):
        edges[a].add(b)
    if build.returncode != 0 or not edges:
        sys.stdout.write(build.stdout[-4000:])
        print("folder-graph: the build failed, so there is no graph")
        return 2
    folders = sorted(set(edges) | {b for bs in edges.values() for b in bs})
    for ns in folders:
        print(f"{ns} -> {', '.join(sorted(edges[ns])) or '(nothing)'}")
    cycles = strongly_connected(folders, edges)
    for group in cycles:
        print(f"cycle: {', '.join(sorted(group))}")
    print(f"folder cycles: {len(cycles)}")
    return 1 if cycles else 0


def strongly_connected(nodes, edges):
    index, low, stack, on, out, counter = {}, {}, [], set(), [], [0]

    def visit(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in edges[v]:
            if w not in index:
                visit(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            group = []
            while True:
                w = stack.pop()
                on.discard(w)
                group.append(w)
                if w == v:
                    break
            if len(group) > 1:
                out.append(group)

    sys.setrecursionlimit(10000)
    for v in nodes:
        if v not in index:
            visit(v)
    return out


sys.exit(main())
