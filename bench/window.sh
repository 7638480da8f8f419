#!/usr/bin/env bash
# The window figures of the game beside the bare Raylib-cs loop (bench/BareLoop), measured in the
# same run under Xvfb with Mesa's software renderer and ALSA's null sound device, each the median
# of RUNS runs. The game plays itself (the bot, a fixed seed) in a 540 x 960 window.
#
#   bench/window.sh cpu     [RUNS] [SECONDS]   CPU of the whole process per frame, game / bare loop
#   bench/window.sh frames  [RUNS] [MINUTES]   frame-to-frame time, 99th percentile and worst
#   bench/window.sh audio   [RUNS] [SECONDS]   how long mixed sound waits for the device; underruns
#   bench/window.sh limiter [RUNS] [SECONDS]   main-thread time and CPU in the frame limiter's wait,
#                                              ours beside the drawing library's own timer
#   bench/window.sh layers  [RUNS] [SECONDS]   CPU per frame with one layer of the game left undrawn
#                                              at a time (backdrop, world, ui): what each layer costs;
#                                              and the whole game with its rays worked out per pixel
#   defaults: 5 runs of 30 s; frames: 3 runs of 10 minutes
#   GAME_ENV="NAME=VALUE ..." runs the game (not the bare loop) with those variables, e.g.
#   GAME_ENV=PRISMHOP_SHOW_AT_ONCE=1 to show each frame as soon as it is drawn, as before frames were held
#
# The figures come from the books both programs keep when PRISMHOP_FRAME_STATS names a file
# (platform/Desktop/FrameStatistics.cs); the first 120 frames (start-up) are left out.
set -euo pipefail
what="${1:-}"
case "$what" in
  cpu|audio|limiter|layers) runs="${2:-5}"; seconds="${3:-30}" ;;
  frames) runs="${2:-3}"; seconds=$(( ${3:-10} * 60 )) ;;
  *) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/prismhop-window.XXXXXX")"

dotnet build "$root/app" -c Release -nologo -v q >/dev/null
dotnet build "$root/bench/BareLoop" -c Release -nologo -v q >/dev/null
app="$root/app/bin/Release/net10.0/Prismhop"
bare="$root/bench/BareLoop/bin/Release/net10.0/BareLoop"
for f in "$app" "$bare"; do [ -x "$f" ] || { echo "not built: $f" >&2; exit 1; }; done

. "$root/bench/xvfb.sh"
trap 'xvfb_stop; rm -rf "$work"' EXIT
xvfb_start "$work"
null_sound "$work"

frames=$(( seconds * 60 + 120 ))
data="$work/data"
"$app" --headless --frames 1 --data-dir "$data" >/dev/null 2>&1 || true

median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
figure() { awk -v k="$1" '$1==k {print $2}' "$2"; }
game_with() { local out="$1" env="$2"; env $env PRISMHOP_FRAME_STATS="$out" "$app" --frames "$frames" --autoplay --mode Default --seed 7 --window 540x960 --data-dir "$data" >/dev/null 2>>"$work/stderr"; }
bare_loop() { PRISMHOP_FRAME_STATS="$1" "$bare" --frames "$frames" >/dev/null 2>>"$work/stderr"; }

if [ "$what" = layers ]; then
  # Each variant leaves the named layers undrawn (PRISMHOP_SKIP_LAYERS); "none" is the whole game,
  # "per-pixel" the whole game with the background's rays worked out at every pixel.
  variants=(none per-pixel backdrop world ui backdrop,world,ui)
  declare -A cpu_of=()
  for i in $(seq "$runs"); do
    for v in "${variants[@]}"; do
      case "$v" in
        none) game_with "$work/layer.txt" "PRISMHOP_SKIP_LAYERS=" ;;
        per-pixel) game_with "$work/layer.txt" "PRISMHOP_RAYS_PER_PIXEL=1" ;;
        *) game_with "$work/layer.txt" "PRISMHOP_SKIP_LAYERS=$v" ;;
      esac
      cpu_of[$v]="${cpu_of[$v]:-} $(figure process-cpu-ms-per-frame "$work/layer.txt")"
    done
    bare_loop "$work/bare.txt"
    cpu_of[bare]="${cpu_of[bare]:-} $(figure process-cpu-ms-per-frame "$work/bare.txt")"
    echo "run $i of $runs done" >&2
  done
  # shellcheck disable=SC2086
  whole=$(median ${cpu_of[none]})
  printf '\nPrismhop window CPU by layer, median of %d runs of %d s; load average at the end: %s\n\n' "$runs" "$seconds" "$(cut -d' ' -f1-3 /proc/loadavg)"
  printf '| %-28s | %-14s | %-16s |\n' "Drawn" "CPU ms/frame" "The layer costs"
  printf '|%s|%s|%s|\n' "------------------------------" "----------------" "------------------"
  for v in "${variants[@]}" bare; do
    # shellcheck disable=SC2086
    m=$(median ${cpu_of[$v]})
    case "$v" in
      none) label="the whole game"; cost="-" ;;
      per-pixel) label="the game, rays per pixel"; cost=$(awk -v a="$whole" -v b="$m" 'BEGIN{printf "%+.2f", b-a}') ;;
      bare) label="the bare loop"; cost="-" ;;
      backdrop,world,ui) label="nothing (cleared frame)"; cost=$(awk -v a="$whole" -v b="$m" 'BEGIN{printf "%.2f (all)", a-b}') ;;
      *) label="all but $v"; cost=$(awk -v a="$whole" -v b="$m" 'BEGIN{printf "%.2f", a-b}') ;;
    esac
    printf '| %-28s | %-14s | %-16s |\n' "$label" "$m" "$cost"
  done
  exit 0
fi

case "$what" in
  cpu) keys=(process-cpu-ms-per-frame main-cpu-ms-per-frame fps) ;;
  frames) keys=(frame-p50-ms frame-p99-ms frame-worst-ms frames-over-25ms fps handed-over-p99-ms handed-over-worst-ms swap-p50-ms swap-p99-ms input-age-p50-ms input-age-p99-ms) ;;
  audio) keys=(audio-wait-p50-ms audio-wait-p99-ms audio-wait-worst-ms audio-underruns audio-start-ms-at-end audio-frames-dropped frame-p99-ms) ;;
  limiter) keys=(limiter-wait-ms-per-frame limiter-cpu-ms-per-frame limiter-late-p99-ms frame-end-ms-per-frame frame-end-cpu-ms-per-frame main-cpu-ms-per-frame frame-p50-ms frame-p99-ms) ;;
esac
# One array of values per side (G game, L game on the library's timer, B bare loop) and figure.
var() { echo "$1_$(echo "$2" | tr -c 'a-z0-9\n' '_')"; }
for k in "${keys[@]}"; do for side in G B L; do eval "$(var $side "$k")=()"; done; done

for i in $(seq "$runs"); do
  game_with "$work/game.txt" "${GAME_ENV:-}"
  for k in "${keys[@]}"; do eval "$(var G "$k")+=(\"$(figure "$k" "$work/game.txt")\")"; done
  if [ "$what" = limiter ]; then
    game_with "$work/library.txt" "PRISMHOP_LIBRARY_LIMITER=1"
    for k in "${keys[@]}"; do eval "$(var L "$k")+=(\"$(figure "$k" "$work/library.txt")\")"; done
  fi
  bare_loop "$work/bare.txt"
  for k in "${keys[@]}"; do eval "$(var B "$k")+=(\"$(figure "$k" "$work/bare.txt")\")"; done
  echo "run $i of $runs done" >&2
done

med() { local name; name=$(var "$1" "$2"); eval "local values=(\"\${${name}[@]}\")"; local v=(); for x in "${values[@]}"; do [ -n "$x" ] && v+=("$x"); done; [ ${#v[@]} -gt 0 ] && median "${v[@]}" || echo "-"; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN{ if (b+0 > 0) printf "%.2f", a/b; else print "-" }'; }

printf '\nPrismhop window figures (%s), median of %d runs of %d s; load average at the end: %s\n\n' "$what" "$runs" "$seconds" "$(cut -d' ' -f1-3 /proc/loadavg)"
if [ "$what" = limiter ]; then
  printf '| %-30s | %-12s | %-22s | %-12s |\n' "Figure" "Game" "Game, library timer" "Bare loop"
  printf '|%s|%s|%s|%s|\n' "--------------------------------" "--------------" "------------------------" "--------------"
  for k in "${keys[@]}"; do printf '| %-30s | %-12s | %-22s | %-12s |\n' "$k" "$(med G "$k")" "$(med L "$k")" "$(med B "$k")"; done
else
  printf '| %-30s | %-12s | %-12s | %-8s |\n' "Figure" "Game" "Bare loop" "Ratio"
  printf '|%s|%s|%s|%s|\n' "--------------------------------" "--------------" "--------------" "----------"
  for k in "${keys[@]}"; do
    gm=$(med G "$k"); bm=$(med B "$k")
    # The bare loop's swap is followed by the library's wait inside one call, so it has no figure of its own there.
    case "$k" in audio-*|input-age-*|handed-over-*|swap-*) bm="-" ;; esac
    printf '| %-30s | %-12s | %-12s | %-8s |\n' "$k" "$gm" "$bm" "$( [ "$bm" = "-" ] && echo "-" || ratio "$gm" "$bm")"
  done
fi
