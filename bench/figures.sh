#!/usr/bin/env bash
# The start-up and memory figures of the game beside the bare Raylib-cs loop (bench/BareLoop),
# measured in the same run: each the median of RUNS runs, with the lowest and highest beside it.
#
#   bench/figures.sh [RUNS] [WINDOW_SECONDS]      defaults: 5 runs, 60 s in the window
#
# Publishes the app and the bare loop in Release, precompiled, as the game ships, and starts its
# own Xvfb on a display number that Xvfb itself finds free. "Cold" means an empty data folder
# (the game then makes its assets and fills its cache); the machine's page cache is left alone.
# The cold start is measured on all cores and again on 8 (taskset -c 0-7). Peak memory is the
# resident set high-water mark from /usr/bin/time. Window open and first frame are the times
# since process start that each program prints (PRISMHOP_FIRST_FRAME_MARKER=1) when its window
# has opened and when its first frame has been shown. Needs Xvfb, GNU time and taskset.
set -euo pipefail
runs="${1:-5}"
seconds="${2:-60}"
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/prismhop-figures.XXXXXX")"

dotnet publish "$root/app" -c Release -nologo -v q -o "$work/app" >/dev/null
dotnet publish "$root/bench/BareLoop" -c Release -nologo -v q -o "$work/bare" >/dev/null
app="$work/app/Prismhop"
bare="$work/bare/BareLoop"
for f in "$app" "$bare"; do [ -x "$f" ] || { echo "not built: $f" >&2; exit 1; }; done

. "$root/bench/xvfb.sh"
trap 'xvfb_stop; rm -rf "$work"' EXIT
xvfb_start "$work"
export PRISMHOP_FIRST_FRAME_MARKER=1
# No sound device is needed: a null one keeps the runs quiet and alike.
null_sound "$work"
eight=(taskset -c 0-7)
[ "$(nproc --all)" -ge 8 ] || eight=()

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
spread() { printf '%s\n' "$@" | sort -n | awk 'NR==1{lo=$1} {hi=$1} END{printf "%s-%s", lo, hi}'; }
# Runs a command under GNU time; leaves its peak resident set (KB) in $work/peak.
peak() { /usr/bin/time -f '%M' -o "$work/peak" "$@" 2>>"$work/stderr"; }
marker() { awk -v m="$1" '$1==m{print $2; exit}'; }
waited() { awk '/^prismhop-window-open-ms/{o=$2} /^prismhop-first-frame-ms/{f=$2} END{printf "%.1f", f-o}'; }
# One start of a program to its first frame: appends the first-frame time and the wait after the window opened.
start() {
  local -n firsts=$1 waits=$2
  shift 2
  local out
  out=$("$@" 2>>"$work/stderr")
  firsts+=("$(echo "$out" | marker prismhop-first-frame-ms)")
  waits+=("$(echo "$out" | waited)")
}

declare -a cold_headless warm_headless window_game window_bare folder
declare -a cold_first cold_wait warm_first warm_wait bare_first bare_wait cold8_first cold8_wait bare8_first bare8_wait
warm="$work/warm"
"$app" --headless --frames 1 --data-dir "$warm" >/dev/null 2>&1
for i in $(seq "$runs"); do
  # A first start, headless: the assets are made.
  d="$work/cold-headless-$i"
  peak "$app" --headless --frames 60 --data-dir "$d" >/dev/null
  cold_headless+=("$(cat "$work/peak")")
  folder+=("$(du -sk "$d" | cut -f1)")

  # Later starts, headless, 7200 frames of bot play.
  peak "$app" --headless --frames 7200 --autoplay --mode Default --data-dir "$warm" >/dev/null
  warm_headless+=("$(cat "$work/peak")")

  # Process start to the first frame: the bare loop, warm, cold (empty folder), and both on 8 cores.
  start bare_first bare_wait "$bare" --frames 30
  start warm_first warm_wait "$app" --frames 30 --window 540x960 --data-dir "$warm"
  start cold_first cold_wait "$app" --frames 30 --window 540x960 --data-dir "$work/cold-window-$i"
  start bare8_first bare8_wait "${eight[@]}" "$bare" --frames 30
  start cold8_first cold8_wait "${eight[@]}" "$app" --frames 30 --window 540x960 --data-dir "$work/cold8-window-$i"

  # A while in the window: the game played by the bot, and the bare loop, one after the other.
  # One seed for every run, so the runs differ by the machine only, not by the levels the bot
  # meets (a run that dies also loads the scores database and shows an ad: about 10 MB more).
  frames=$((seconds * 60))
  peak "$app" --seed 5 --frames "$frames" --autoplay --mode Default --window 540x960 --data-dir "$warm" >/dev/null
  window_game+=("$(cat "$work/peak")")
  peak "$bare" --frames "$frames" >/dev/null
  window_bare+=("$(cat "$work/peak")")
  echo "run $i of $runs done" >&2
done

mb() { awk -v k="$1" 'BEGIN{printf "%.0f", k/1024}'; }
mbs() { local lo hi; IFS=- read -r lo hi <<<"$(spread "$@")"; printf '%s MB (%s-%s)' "$(mb "$(median "$@")")" "$(mb "$lo")" "$(mb "$hi")"; }
mss() { printf '%s ms (%s)' "$(median "$@")" "$(spread "$@")"; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN{printf "%.2f x", a/b}'; }
row() { printf '| %-50s | %-34s | %-26s | %-22s |\n' "$@"; }
bare_peak=$(median "${window_bare[@]}")
printf '\nPrismhop figures: median of %d runs (lowest-highest), bare loop measured in the same run, %s cores\n\n' "$runs" "$(nproc)"
row "Figure" "Game" "Bare loop" "Goal"
row "---" "---" "---" "---"
row "peak memory, first start (assets made), headless" "$(mbs "${cold_headless[@]}")" "-" "<= 150 MB"
row "peak memory, later starts, headless 7200 frames" "$(mbs "${warm_headless[@]}")" "-" "<= 120 MB"
row "peak memory, ${seconds} s in the window" "$(mbs "${window_game[@]}"), $(ratio "$(median "${window_game[@]}")" "$bare_peak")" "$(mbs "${window_bare[@]}")" "<= 1.3 x the bare loop"
row "data folder after the first start" "$(awk -v k="$(median "${folder[@]}")" 'BEGIN{printf "%.1f MB", k/1024}')" "-" "<= 10 MB"
row "first start: window open to first drawn frame" "$(mss "${cold_wait[@]}")" "$(mss "${bare_wait[@]}")" "<= 200 ms"
row "the same, on 8 cores" "$(mss "${cold8_wait[@]}")" "$(mss "${bare8_wait[@]}")" "<= 200 ms"
row "later start: window open to first drawn frame" "$(mss "${warm_wait[@]}")" "$(mss "${bare_wait[@]}")" "<= 200 ms"
row "process start to first drawn frame, warm" "$(mss "${warm_first[@]}"), $(ratio "$(median "${warm_first[@]}")" "$(median "${bare_first[@]}")")" "$(mss "${bare_first[@]}")" "<= 1.3 x the bare loop"
row "the same, cold (empty data folder)" "$(mss "${cold_first[@]}"), $(ratio "$(median "${cold_first[@]}")" "$(median "${bare_first[@]}")")" "$(mss "${bare_first[@]}")" "<= 2 x the bare loop"
row "the same, cold, on 8 cores" "$(mss "${cold8_first[@]}"), $(ratio "$(median "${cold8_first[@]}")" "$(median "${bare8_first[@]}")")" "$(mss "${bare8_first[@]}")" "<= 2 x the bare loop"
echo
echo "Load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "Live heap over 48,000 frames of bot play: dotnet run -c Release --project bench/Prismhop.Bench -- heap"
echo "Where the window's peak memory goes, beside the bare loop's: bench/memory.sh"
