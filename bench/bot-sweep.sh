#!/usr/bin/env bash
# The bot over levels 1-10 x seeds 1-10, headless, 400 s each, in parallel processes.
# usage: bench/bot-sweep.sh [out-dir] [jobs]   (build first: dotnet build src/App)
set -u
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-/tmp/hookline-sweep}
jobs=${2:-$(nproc)}
dll="$here/src/App/bin/Debug/net10.0/Hookline.dll"
rm -rf "$out"; mkdir -p "$out"
run() {
  local level=$1 seed=$2 dir="$out/l$1-s$2"
  mkdir -p "$dir"
  dotnet "$dll" --scene GamePlay --level "$level" --bot --headless --seconds 400 --seed "$seed" \
    --data-dir "$dir/data" --trace "$dir/trace.jsonl" > "$dir/out.txt" 2>&1
  if grep -q '"panel":"complete"' "$dir/trace.jsonl"; then echo "win  level $level seed $seed"; else echo "loss level $level seed $seed"; fi
}
export -f run; export out dll
for l in $(seq 1 10); do for s in $(seq 1 10); do echo "$l $s"; done; done \
  | xargs -P "$jobs" -n 2 bash -c 'run "$0" "$1"' | sort -k3n -k5n > "$out/results.txt"
grep -c '^win' "$out/results.txt" | sed 's/$/ of 100 won/'
grep '^loss' "$out/results.txt" || true
