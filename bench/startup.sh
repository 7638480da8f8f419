#!/usr/bin/env bash
# Time from process start to the first frame shown in the window, under Xvfb.
#
#   bench/startup.sh [RUNS]
#
# Publishes the app in Release (precompiled, as it ships), starts one Xvfb server, then launches it RUNS times
# (default 9) with --frames 1. The app prints "prismhop-first-frame-ms N" (time since its own
# process start, read from the OS) when PRISMHOP_FIRST_FRAME_MARKER=1; the script also measures
# the wall time from launch until that line appears. The first launch, into an empty data
# folder, is the cold figure; the median of the rest is warm. The machine's page cache is left
# alone. Xvfb picks a free display itself.
set -euo pipefail
runs="${1:-9}"
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${TMPDIR:-/tmp}/prismhop-startup"
mkdir -p "$out"

dotnet publish "$root/app" -c Release -nologo -v q -o "$out/app" >/dev/null
app="$out/app/Prismhop"
[ -x "$app" ] || { echo "published app not found at $app" >&2; exit 1; }

. "$root/bench/xvfb.sh"
trap 'xvfb_stop' EXIT
xvfb_start "$out"
display="$DISPLAY"

inner=(); outer=()
# Every marker of the warm runs ("prismhop-STAGE-ms N"), to tell where a start's time goes.
stages="$out/stages"
: >"$stages"
# One data folder for every run: the first run fills the sound cache (the cold start), the rest
# find it warm, as a player's second launch does.
data="$(mktemp -d)"
trap 'xvfb_stop; rm -rf "$data"' EXIT
for i in $(seq "$runs"); do
  start=$(date +%s%N)
  printed=$(DISPLAY="$display" PRISMHOP_FIRST_FRAME_MARKER=1 "$app" --frames 1 --window 540x960 --data-dir "$data" 2>"$out/run-$i.err" || true)
  end=$(date +%s%N)
  line=$(grep -m1 '^prismhop-first-frame-ms ' <<<"$printed" || true)
  if [ "$i" -gt 1 ]; then grep "^prismhop-.*-ms " <<<"$printed" >>"$stages" || true; fi
  [ -n "$line" ] || { echo "run $i printed no first-frame marker; see $out/run-$i.err" >&2; exit 1; }
  inner+=("${line#prismhop-first-frame-ms }")
  outer+=("$(( (end - start) / 1000000 ))")
  printf 'run %d: first frame %s ms after process start; launch to exit %s ms\n' "$i" "${inner[-1]}" "${outer[-1]}"
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
echo "cold (first launch): first frame ${inner[0]} ms, launch to exit ${outer[0]} ms"
spread() { printf '%s\n' "$@" | sort -n | awk 'NR==1{lo=$1} {hi=$1} END{printf "%s-%s", lo, hi}'; }
echo "warm (median of $((runs - 1)), lowest-highest): first frame $(median "${inner[@]:1}") ms ($(spread "${inner[@]:1}")), launch to exit $(median "${outer[@]:1}") ms ($(spread "${outer[@]:1}"))"
echo "where a warm start's time goes (medians, ms since process start):"
for stage in $(awk '{print $1}' "$stages" | awk '!seen[$0]++'); do
  printf '  %-28s %s\n' "$stage" "$(median $(awk -v s="$stage" '$1==s{print $2}' "$stages"))"
done
