#!/usr/bin/env bash
# The release build as a player gets it: publish linux-x64 (native), run the published binary
# headless through a fixed-seed bot play of level 1, and require a win with the same trace as the
# game under the JIT (dotnet run). usage: bash packaging/release-check.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d /tmp/hookline-release-XXXX)}
work=$(mktemp -d /tmp/hookline-release-run-XXXX)

dotnet publish src/App -c Release -r linux-x64 -o "$out/hookline" -v q -nologo
test -x "$out/hookline/hookline" || { echo "release-check: no executable named hookline in $out/hookline"; exit 1; }
"$out/hookline/hookline" --version

run=(--headless --scene GamePlay --level 1 --bot --seconds 130 --seed 5 --offline)
"$out/hookline/hookline" "${run[@]}" --data-dir "$work/native" --trace "$work/native.jsonl" >"$work/native.log"
grep -q '"GameStatus":"Win"' "$work/native.jsonl" || { echo "release-check: the published build's bot did not win level 1"; tail -3 "$work/native.jsonl"; exit 1; }
grep -q '"coins":400' "$work/native.jsonl" || { echo "release-check: the win paid no coins"; exit 1; }
# A native build that could not pin the hash seed plays, but its long runs would not repeat.
if grep -q "may not repeat exactly" "$work/native.log"; then echo "release-check: the native build could not pin its hash seed"; exit 1; fi

dotnet run --project src/App -v q -- "${run[@]}" --data-dir "$work/jit" --trace "$work/jit.jsonl" >"$work/jit.log"
cmp "$work/jit.jsonl" "$work/native.jsonl" || { echo "release-check: the native build's trace differs from the JIT's"; exit 1; }
echo "release-check: $out/hookline/hookline wins level 1 with the same trace as the JIT build ($(wc -l <"$work/native.jsonl") lines)"
