#!/usr/bin/env bash
# Installs the Debian packages the app and its tests need, only when missing.
# Usage: scripts/install-deps.sh run|test
set -euo pipefail
purpose="${1:-run}"

need=()
have_cmd() { command -v "$1" >/dev/null 2>&1; }
have_file() { [ -e "$1" ]; }

have_file /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf || need+=(fonts-dejavu-core)
have_file /usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf || need+=(fonts-dejavu-extra)
have_cmd ffmpeg || need+=(ffmpeg)
have_cmd pulseaudio || need+=(pulseaudio)
have_cmd xdg-open || need+=(xdg-utils)
# The desktop's secret store is reached through secret-tool on the session bus.
have_cmd secret-tool || need+=(libsecret-tools)
# The window needs the GL and X libraries Raylib links against.
have_file /usr/lib/x86_64-linux-gnu/libGL.so.1 || have_file /usr/lib/aarch64-linux-gnu/libGL.so.1 || need+=(libgl1)
# The marker tracker's native library (OpenCV through OpenCvSharp) links GTK 3 and what lies
# under it (cairo, pango, gdk-pixbuf, ...), plus a few libraries a slim Debian lacks.
libs=$(/sbin/ldconfig -p 2>/dev/null || true)
have_lib() { grep -qF "$1 (" <<<"$libs"; }
for pair in libgtk-3.so.0:libgtk-3-0 libgdk-3.so.0:libgtk-3-0 libdrm.so.2:libdrm2 libatomic.so.1:libatomic1 \
            libjpeg.so.62:libjpeg62-turbo libpng16.so.16:libpng16-16 libfreetype.so.6:libfreetype6 \
            libharfbuzz.so.0:libharfbuzz0b libX11.so.6:libx11-6; do
  have_lib "${pair%%:*}" || need+=("${pair##*:}")
done
if [ "$purpose" = "test" ]; then
  have_cmd Xvfb || need+=(xvfb)
  have_cmd xdotool || need+=(xdotool)
  have_cmd xwd || need+=(x11-apps)
  [ -x /usr/lib/postgresql/15/bin/initdb ] || need+=(postgresql)
  # A private session bus with a keyring for the credential store's tests.
  have_cmd dbus-daemon || need+=(dbus)
  have_cmd gnome-keyring-daemon || need+=(gnome-keyring)
  have_cmd curl || need+=(curl)
  # The console's tests and screenshots: Debian's chromium, driven by Playwright (no browser is downloaded).
  have_cmd chromium || need+=(chromium)
fi

if [ ${#need[@]} -gt 0 ]; then
  mapfile -t need < <(printf '%s\n' "${need[@]}" | sort -u)
  echo "Installing: ${need[*]}"
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then sudo_cmd="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo_cmd apt-get update -qq || true
  $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}"
fi

# A local S3-compatible server for the content-store tests: moto's server where the machine has
# one, else the npm package s3rver in a folder of its own (the tests look for it there).
s3rver_folder="$HOME/.local/share/app360-test-tools/s3rver"
if [ "$purpose" = "test" ] && ! have_cmd moto_server && ! have_cmd s3rver && [ ! -x "$s3rver_folder/node_modules/.bin/s3rver" ]; then
  if ! have_cmd npm; then
    sudo_cmd=""
    if [ "$(id -u)" -ne 0 ]; then sudo_cmd="sudo"; fi
    DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends npm || true
  fi
  if have_cmd npm; then
    echo "Installing: s3rver (npm)"
    mkdir -p "$s3rver_folder"
    npm install --silent --no-audit --no-fund --prefix "$s3rver_folder" s3rver@3.7.1 \
      || echo "Could not install s3rver; the S3 tests will be skipped."
  else
    echo "No npm; the S3 tests will be skipped."
  fi
fi

if ! have_cmd dotnet; then
  echo "The .NET 10 SDK (dotnet) is required; install it from https://dot.net and run again." >&2
  exit 1
fi
