#!/usr/bin/env bash
# Starts a PulseAudio server with a null sink when no sound server runs (CI,
# Xvfb, containers): the window's audio device then opens, and sound is mixed
# and timed as on a desktop, only unheard. Prints one line when it acts.
command -v pactl >/dev/null 2>&1 && command -v pulseaudio >/dev/null 2>&1 || exit 0
pactl info >/dev/null 2>&1 && exit 0
pulseaudio --start --exit-idle-time=-1 -n \
  --load="module-null-sink sink_name=app360_silent" \
  --load=module-native-protocol-unix >/dev/null 2>&1 || true
for _ in 1 2 3 4 5 6 7 8 9 10; do
  pactl info >/dev/null 2>&1 && break
  sleep 0.2
done
if pactl info >/dev/null 2>&1; then
  echo "Sound: no sound server was running; started PulseAudio with a silent sink."
else
  echo "Sound: no sound server; the app runs without sound."
fi
exit 0
