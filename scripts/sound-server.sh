#!/usr/bin/env bash
# Starts a PulseAudio server with a null sink when no sound server runs (CI,
# Xvfb, containers): the window's audio device then opens, and sound is mixed
# and timed as on a desktop, only unheard. Prints one line when it acts.
#
# With a file argument the server stays a child of this shell's session
# instead of daemonising, and its PID is written to that file, so the caller
# can stop exactly the server it started; nothing is written when a sound
# server was already running.
#
# With --private DIR PIDFILE a server of the caller's own is started whatever
# else runs: its socket is DIR/native (clients name it in
# PULSE_SERVER=unix:DIR/native), its state stays in DIR, and its PID goes to
# PIDFILE. A server someone else started is never used or touched.
if [ "${1:-}" = "--private" ]; then
  dir="$2"
  pid_file="$3"
  command -v pulseaudio >/dev/null 2>&1 || { echo "Sound: PulseAudio is not installed; the tests run without a sound server."; exit 0; }
  mkdir -p "$dir"
  PULSE_RUNTIME_PATH="$dir" PULSE_STATE_PATH="$dir" HOME="$dir" \
    pulseaudio --daemonize=no -n --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes \
      --load="module-null-sink sink_name=app360_silent" \
      --load="module-native-protocol-unix auth-anonymous=1 socket=$dir/native" >/dev/null 2>&1 &
  started=$!
  for _ in $(seq 1 50); do
    [ -S "$dir/native" ] && break
    sleep 0.1
  done
  if [ -S "$dir/native" ]; then
    echo "$started" >"$pid_file"
    echo "Sound: a private PulseAudio server with a silent sink for this run (unix:$dir/native)."
  else
    kill "$started" 2>/dev/null
    echo "Sound: the private PulseAudio server did not start; the tests run without a sound server."
  fi
  exit 0
fi
pid_file="${1:-}"
command -v pactl >/dev/null 2>&1 && command -v pulseaudio >/dev/null 2>&1 || exit 0
pactl info >/dev/null 2>&1 && exit 0
args=(--exit-idle-time=-1 -n
  --load="module-null-sink sink_name=app360_silent"
  --load=module-native-protocol-unix)
if [ -n "$pid_file" ]; then
  pulseaudio --daemonize=no "${args[@]}" >/dev/null 2>&1 &
  started=$!
else
  pulseaudio --start "${args[@]}" >/dev/null 2>&1 || true
fi
for _ in 1 2 3 4 5 6 7 8 9 10; do
  pactl info >/dev/null 2>&1 && break
  sleep 0.2
done
if pactl info >/dev/null 2>&1; then
  [ -n "$pid_file" ] && echo "$started" >"$pid_file"
  echo "Sound: no sound server was running; started PulseAudio with a silent sink."
else
  [ -n "$pid_file" ] && kill "$started" 2>/dev/null
  echo "Sound: no sound server; the app runs without sound."
fi
exit 0
