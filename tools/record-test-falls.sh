#!/usr/bin/env bash
# Records the fall files the tests verify (tests/Tumblewick.Tests/Falls/Recorded), one scripted round each at
# ragged frame lengths. Run it in the commit that changes levels, figures or physics on purpose, and say why.
set -euo pipefail
cd "$(dirname "$0")/.."
out=tests/Tumblewick.Tests/Falls/Recorded
dotnet build src/Tumblewick -v quiet -nologo >/dev/null
rm -f "$out"/*.twfall
mkdir -p "$out"
# level figure seed: every level, every figure, several seeds.
while read -r level figure seed; do
  dotnet run --no-build --project src/Tumblewick -- --record-fall "$out/level$((level + 1))-figure$figure-seed$seed.twfall" \
    --level "$level" --figure "$figure" --seed "$seed"
done <<'ROUNDS'
0 0 101
1 1 102
2 2 103
3 3 104
4 4 105
5 0 106
6 1 107
7 2 108
ROUNDS
