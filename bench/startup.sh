#!/usr/bin/env bash
# Time from process start to the first frame shown in the window, under Xvfb, beside the bare loop.
#
#   bench/startup.sh [RUNS]
#
# Publishes the app and the bare loop (bench/BareLoop) in Release (precompiled, as they ship),
# starts one Xvfb server and a null sound device, then launches each RUNS times (default 9),
# in turn: bare loop, game, bare loop, game... with --frames 1. Both print
# "prismhop-first-frame-ms N" (time since their own process start, read from the OS) when
# PRISMHOP_FIRST_FRAME_MARKER=1; the script also measures the wall time from launch to exit.
# The game's first launch, into an empty data folder, is the cold figure; the median of the
# rest is warm, set beside the bare loop's median of the same sitting. The machine's page cache
# is left alone. Xvfb picks a free display itself. Say the load (printed at the end) with the
# figures: on a busy machine every start waits for cores.
set -euo pipefail
runs="${1:-9}"
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${TMPDIR:-/tmp}/prismhop-startup"
mkdir -p "$out"

dotnet publish "$root/app" -c Release -nologo -v q -o "$out/app" >/dev/null
dotnet publish "$root/bench/BareLoop" -c Release -nologo -v q -o "$out/bare" >/dev/null
app="$out/app/Prismhop"
bare="$out/bare/BareLoop"
for f in "$app" "$bare"; do [ -x "$f" ] || { echo "not built: $f" >&2; exit 1; }; done

. "$root/bench/xvfb.sh"
trap 'xvfb_stop' EXIT
xvfb_start "$out"
null_sound "$out"
display="$DISPLAY"

inner=(); outer=(); bare_inner=()
# Every marker of the warm runs ("prismhop-STAGE-ms N"), to tell where a start's time goes.
stages="$out/stages"
: >"$stages"
bare_stages="$out/bare-stages"
: >"$bare_stages"
# One data folder for every run: the first run fills the sound cache (the cold start), the rest
# find it warm, as a player's second launch does.
data="$(mktemp -d)"
trap 'xvfb_stop; rm -rf "$data"' EXIT
for i in $(seq "$runs"); do
  if [ "$i" -gt 1 ]; then
    printed=$(DISPLAY="$display" PRISMHOP_FIRST_FRAME_MARKER=1 "$bare" --frames 1 2>"$out/bare-$i.err" || true)
    line=$(grep -m1 '^prismhop-first-frame-ms ' <<<"$printed" || true)
    [ -n "$line" ] || { echo "bare loop run $i printed no first-frame marker; see $out/bare-$i.err" >&2; exit 1; }
    grep "^prismhop-.*-ms " <<<"$printed" >>"$bare_stages" || true
    bare_inner+=("${line#prismhop-first-frame-ms }")
  fi
  start=$(date +%s%N)
  printed=$(DISPLAY="$display" PRISMHOP_FIRST_FRAME_MARKER=1 "$app" --frames 1 --window 540x960 --data-dir "$data" 2>"$out/run-$i.err" || true)
  end=$(date +%s%N)
  line=$(grep -m1 '^prismhop-first-frame-ms ' <<<"$printed" || true)
  if [ "$i" -gt 1 ]; then grep "^prismhop-.*-ms " <<<"$printed" >>"$stages" || true; fi
  [ -n "$line" ] || { echo "run $i printed no first-frame marker; see $out/run-$i.err" >&2; exit 1; }
  inner+=("${line#prismhop-first-frame-ms }")
  outer+=("$(( (end - start) / 1000000 ))")
  printf 'run %d: first frame %s ms after process start; launch to exit %s ms%s\n' "$i" "${inner[-1]}" "${outer[-1]}" \
    "$([ "$i" -gt 1 ] && printf '; bare loop %s ms' "${bare_inner[-1]}")"
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
spread() { printf '%s\n' "$@" | sort -n | awk 'NR==1{lo=$1} {hi=$1} END{printf "%s-%s", lo, hi}'; }
echo "cold (first launch): first frame ${inner[0]} ms, launch to exit ${outer[0]} ms"
if [ "$runs" -gt 1 ]; then
  warm=$(median "${inner[@]:1}")
  bare_median=$(median "${bare_inner[@]}")
  echo "warm (median of $((runs - 1)), lowest-highest): first frame $warm ms ($(spread "${inner[@]:1}")), launch to exit $(median "${outer[@]:1}") ms ($(spread "${outer[@]:1}"))"
  echo "bare loop, in turn with the warm runs: first frame $bare_median ms ($(spread "${bare_inner[@]}")); warm start $(awk -v a="$warm" -v b="$bare_median" 'BEGIN{printf "%.2f", a/b}') x the bare loop"
  echo "where a warm start's time goes (medians, ms since process start; the bare loop's beside):"
  for stage in $(awk '{print $1}' "$stages" | awk '!seen[$0]++'); do
    b=$(awk -v s="$stage" '$1==s{print $2}' "$bare_stages")
    printf '  %-30s %8s %8s\n' "$stage" "$(median $(awk -v s="$stage" '$1==s{print $2}' "$stages"))" "$([ -n "$b" ] && median $b || echo -)"
  done
fi
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
