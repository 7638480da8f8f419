#!/usr/bin/env bash
# The start-up and memory figures of the game beside the bare Raylib-cs loop (bench/BareLoop),
# measured in the same run, each the median of RUNS runs.
#
#   bench/figures.sh [RUNS] [WINDOW_SECONDS]      defaults: 5 runs, 60 s in the window
#
# Builds the app and the bare loop in Release and starts its own Xvfb on a display number that
# Xvfb itself finds free. "Cold" means an empty data folder (the game then makes its assets and
# fills its cache); the machine's page cache is left alone. Peak memory is the resident set
# high-water mark from /usr/bin/time. Needs Xvfb and GNU time.
set -euo pipefail
runs="${1:-5}"
seconds="${2:-60}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/prismhop-figures.XXXXXX")"

dotnet build "$root/app" -c Release -nologo -v q >/dev/null
dotnet build "$root/bench/BareLoop" -c Release -nologo -v q >/dev/null
app="$root/app/bin/Release/net10.0/Prismhop"
bare="$root/bench/BareLoop/bin/Release/net10.0/BareLoop"
for f in "$app" "$bare"; do [ -x "$f" ] || { echo "not built: $f" >&2; exit 1; }; done

# -displayfd makes Xvfb pick a free display and tell us which.
exec 3> "$work/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
exec 3>&-
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$(head -n1 "$work/display")"
export PRISMHOP_FIRST_FRAME_MARKER=1
# No sound device is needed: a null one keeps the runs quiet and alike.
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf"

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
# Runs a command under GNU time; prints "PEAK_KB" on fd 4 and the command's output on stdout.
peak() { /usr/bin/time -f '%M' -o "$work/peak" "$@" 2>>"$work/stderr"; }
marker() { grep -m1 "^$1 " | awk '{print $2}'; }

declare -a cold_headless warm_headless window_game window_bare folder cold_first warm_first bare_first cold_wait warm_wait bare_wait
warm="$work/warm"
for i in $(seq "$runs"); do
  # A first start, headless: the assets are made.
  d="$work/cold-headless-$i"
  peak "$app" --headless --frames 60 --data-dir "$d" >/dev/null
  cold_headless+=("$(cat "$work/peak")")
  folder+=("$(du -sk "$d" | cut -f1)")

  # Later starts, headless, 7200 frames of bot play.
  [ -d "$warm" ] || "$app" --headless --frames 1 --data-dir "$warm" >/dev/null 2>&1
  peak "$app" --headless --frames 7200 --autoplay --mode Default --data-dir "$warm" >/dev/null
  warm_headless+=("$(cat "$work/peak")")

  # Process start to the first frame: cold (empty folder), warm, and the bare loop.
  out=$("$app" --frames 30 --window 540x960 --data-dir "$work/cold-window-$i" 2>>"$work/stderr")
  cold_first+=("$(echo "$out" | marker prismhop-first-frame-ms)")
  cold_wait+=("$(echo "$out" | awk '/^prismhop-window-open-ms/{o=$2} /^prismhop-first-frame-ms/{f=$2} END{print f-o}')")
  out=$("$app" --frames 30 --window 540x960 --data-dir "$warm" 2>>"$work/stderr")
  warm_first+=("$(echo "$out" | marker prismhop-first-frame-ms)")
  warm_wait+=("$(echo "$out" | awk '/^prismhop-window-open-ms/{o=$2} /^prismhop-first-frame-ms/{f=$2} END{print f-o}')")
  out=$("$bare" --frames 30 2>>"$work/stderr")
  bare_first+=("$(echo "$out" | marker prismhop-first-frame-ms)")
  bare_wait+=("$(echo "$out" | awk '/^prismhop-window-open-ms/{o=$2} /^prismhop-first-frame-ms/{f=$2} END{print f-o}')")

  # A while in the window: the game played by the bot, and the bare loop, one after the other.
  frames=$((seconds * 60))
  peak "$app" --frames "$frames" --autoplay --mode Default --window 540x960 --data-dir "$warm" >/dev/null
  window_game+=("$(cat "$work/peak")")
  peak "$bare" --frames "$frames" >/dev/null
  window_bare+=("$(cat "$work/peak")")
  echo "run $i of $runs done" >&2
done

mb() { awk -v k="$1" 'BEGIN{printf "%.0f MB", k/1024}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN{printf "%.2f x", a/b}'; }
bare_peak=$(median "${window_bare[@]}")
printf '\nPrismhop figures, median of %d runs (bare loop measured in the same run)\n\n' "$runs"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "Figure" "Game" "Bare loop" "Goal"
printf '|%s|%s|%s|%s|\n' "$(printf -- '-%.0s' {1..54})" "$(printf -- '-%.0s' {1..18})" "$(printf -- '-%.0s' {1..18})" "$(printf -- '-%.0s' {1..24})"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "peak memory, first start (assets made), headless" "$(mb "$(median "${cold_headless[@]}")")" "$(mb "$bare_peak")" "<= 150 MB"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "peak memory, later starts, headless 7200 frames" "$(mb "$(median "${warm_headless[@]}")")" "$(mb "$bare_peak")" "<= 120 MB"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "peak memory, ${seconds} s in the window" "$(mb "$(median "${window_game[@]}")") ($(ratio "$(median "${window_game[@]}")" "$bare_peak"))" "$(mb "$bare_peak")" "<= 1.3 x the bare loop"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "data folder after the first start" "$(awk -v k="$(median "${folder[@]}")" 'BEGIN{printf "%.1f MB", k/1024}')" "-" "<= 10 MB"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "first start: window open to first drawn frame" "$(median "${cold_wait[@]}") ms" "$(median "${bare_wait[@]}") ms" "<= 200 ms"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "process start to first drawn frame, warm" "$(median "${warm_first[@]}") ms ($(ratio "$(median "${warm_first[@]}")" "$(median "${bare_first[@]}")"))" "$(median "${bare_first[@]}") ms" "<= 1.3 x the bare loop"
printf '| %-52s | %-16s | %-16s | %-22s |\n' "the same, cold (empty data folder)" "$(median "${cold_first[@]}") ms ($(ratio "$(median "${cold_first[@]}")" "$(median "${bare_first[@]}")"))" "$(median "${bare_first[@]}") ms" "<= 2 x the bare loop"
echo
echo "Live heap over 48,000 frames of bot play: dotnet run -c Release --project bench/Prismhop.Bench -- heap"
