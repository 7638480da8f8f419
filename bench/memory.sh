#!/usr/bin/env bash
# Where the window's peak memory goes, beside the bare loop's: each program's /proc/PID/smaps at
# its highest resident set, summed by kind of mapping, and the mapped files that differ most.
#
#   bench/memory.sh [SECONDS] [SEED]      defaults: 25 s in the window, seed 5
#
# Publishes the app and the bare loop of bench/BareLoop in Release (as bench/figures.sh does),
# starts its own Xvfb and a null sound device, and runs the game played by the bot
# (--autoplay --mode Default, a fixed seed so runs compare) and then the bare loop, one after the
# other. Each is sampled every 0.2 s; the smaps kept is the one with the most resident memory.
# Kinds: the managed heap and other anonymous memory (the GC's regions, the C library's large
# blocks, thread stacks), the C heap, the JIT's and runtime stubs' double-mapped code, CoreLib,
# other assemblies, native libraries (Mesa and LLVM apart) and the rest.
set -euo pipefail
seconds="${1:-25}"
seed="${2:-5}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/prismhop-memory.XXXXXX")"

dotnet publish "$root/app" -c Release -nologo -v q -o "$work/app" >/dev/null
dotnet publish "$root/bench/BareLoop" -c Release -nologo -v q -o "$work/bare" >/dev/null

. "$root/bench/xvfb.sh"
trap 'xvfb_stop; rm -rf "$work"' EXIT
xvfb_start "$work"
null_sound "$work"

# Runs a program and keeps its smaps at the highest resident set in $1; prints that peak in KB.
sampled() {
  local out="$1"
  shift
  "$@" >/dev/null 2>&1 &
  local pid=$! best=0 rss
  while kill -0 "$pid" 2>/dev/null; do
    rss=$(awk '/^Rss:/{print $2}' "/proc/$pid/smaps_rollup" 2>/dev/null || true)
    if [ -n "$rss" ] && [ "$rss" -gt "$best" ]; then
      best=$rss
      cat "/proc/$pid/smaps" >"$out.tmp" 2>/dev/null && mv "$out.tmp" "$out"
    fi
    sleep 0.2
  done
  wait "$pid" || true
  echo "$best"
}

frames=$((seconds * 60))
"$work/app/Prismhop" --headless --frames 1 --data-dir "$work/data" >/dev/null 2>&1
game_peak=$(sampled "$work/game.smaps" "$work/app/Prismhop" --seed "$seed" --frames "$frames" --autoplay --mode Default --window 540x960 --data-dir "$work/data")
bare_peak=$(sampled "$work/bare.smaps" "$work/bare/BareLoop" --frames "$frames")

# Resident KB of every mapping: "kind<TAB>file<TAB>kb".
kinds() {
  awk '
    /^[0-9a-f]+-[0-9a-f]+ / { name = $6; for (i = 7; i <= NF; i++) name = name " " $i; next }
    /^Rss:/ {
      kb = $2
      if (name == "[heap]") kind = "C heap"
      else if (name ~ /^\[stack/) kind = "main stack"
      else if (name ~ /doublemapper/) kind = "JIT code and stubs"
      else if (name ~ /^\[/) kind = "kernel pages"
      else if (name == "") kind = "anonymous (managed heap, large C blocks, stacks)"
      else if (name ~ /libLLVM|\/dri\/|libgallium/) kind = "Mesa and LLVM"
      else if (name ~ /System\.Private\.CoreLib/) kind = "CoreLib"
      else if (name ~ /\.dll$/) kind = "other assemblies"
      else if (name ~ /\.so/) kind = "other native libraries"
      else kind = "other files"
      file = ""
      if (name ~ /^\//) { file = name; sub(/.*\//, "", file) }
      printf "%s\t%s\t%d\n", kind, file, kb
    }' "$1"
}
kinds "$work/game.smaps" >"$work/game.kinds"
kinds "$work/bare.smaps" >"$work/bare.kinds"

printf '\nPeak resident memory, %d s in the window (seed %s): game %.1f MB, bare loop %.1f MB, %.2f x\n\n' \
  "$seconds" "$seed" "$(echo "$game_peak / 1024" | bc -l)" "$(echo "$bare_peak / 1024" | bc -l)" "$(echo "$game_peak / $bare_peak" | bc -l)"
printf '| %-50s | %8s | %8s | %8s |\n' "Kind" "Game MB" "Bare MB" "More MB"
printf '| %-50s | %8s | %8s | %8s |\n' "---" "---" "---" "---"
awk -F'\t' '
  FNR == 1 { side++ }
  { sum[side, $1] += $3; seen[$1] = 1; total[side] += $3 }
  END {
    for (k in seen) printf "%.1f\t| %-50s | %8.1f | %8.1f | %8.1f |\n", (sum[1, k] - sum[2, k]) / 1024, k, sum[1, k] / 1024, sum[2, k] / 1024, (sum[1, k] - sum[2, k]) / 1024
    printf "-1e9\t| %-50s | %8.1f | %8.1f | %8.1f |\n", "all", total[1] / 1024, total[2] / 1024, (total[1] - total[2]) / 1024
  }' "$work/game.kinds" "$work/bare.kinds" | sort -t$'\t' -k1 -gr | cut -f2-
echo
echo "Mapped files resident beyond the bare loop's (the largest 15):"
awk -F'\t' '$2 != "" { if (FNR == NR) g[$2] += $3; else b[$2] += $3 } END { for (f in g) if (g[f] - b[f] >= 64) printf "  %-46s %6.1f MB\n", f, (g[f] - b[f]) / 1024 }' \
  "$work/game.kinds" "$work/bare.kinds" | sort -k2 -gr | head -15
echo
echo "Load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
