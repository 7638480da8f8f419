# Sourced by the benchmark scripts that need a window: a private Xvfb and a null sound device.
#
#   . "$root/bench/xvfb.sh"
#   xvfb_start DIR      starts Xvfb on a display it finds free itself, exports DISPLAY, sets XVFB_PID
#   xvfb_stop           ends that Xvfb (safe to call twice; put it in the script's EXIT trap)
#   null_sound DIR      exports ALSA_CONFIG_PATH naming ALSA's null device, so runs are quiet and alike
#
# -noreset: Xvfb otherwise resets when its last client leaves and refuses connections meanwhile,
# so the next run's window could fail to open.

xvfb_start() {
  local dir="$1"
  exec 3> "$dir/display"
  Xvfb -displayfd 3 -noreset -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  XVFB_PID=$!
  exec 3>&-
  for _ in $(seq 100); do [ -s "$dir/display" ] && break; sleep 0.1; done
  [ -s "$dir/display" ] || { echo "Xvfb did not start" >&2; return 1; }
  export DISPLAY=":$(head -n1 "$dir/display")"
}

xvfb_stop() {
  if [ -n "${XVFB_PID:-}" ]; then kill "$XVFB_PID" 2>/dev/null || true; XVFB_PID=""; fi
}

null_sound() {
  printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$1/asound.conf"
  export ALSA_CONFIG_PATH="$1/asound.conf"
}
