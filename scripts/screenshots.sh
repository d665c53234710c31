#!/usr/bin/env bash
# Takes the user guide's pictures (docs/screens/*.png) from the real window (and the console's from chromium):
# the app runs on a virtual display of its own with a fresh data folder and
# its embedded back end; the home is logged in once with the demo client
# (remembering the e-mail, so every later start logs in by itself).
# Usage: scripts/screenshots.sh        (the README's test command does not need it)
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screens
mkdir -p "$out"
scripts/install-deps.sh test >/dev/null
dotnet build desktop/Desktop.csproj -c Release -v quiet -nologo >/dev/null

export APP360_DATA
APP360_DATA=$(mktemp -d)
display=":$(( 70 + RANDOM % 20 ))"
Xvfb "$display" -screen 0 540x960x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
cleanup() { kill "$xvfb" 2>/dev/null || true; rm -rf "$APP360_DATA"; }
trap cleanup EXIT
sleep 1

app() { DISPLAY="$display" dotnet desktop/bin/Release/net10.0/Desktop.dll "$@" >>"$APP360_DATA/screens.log" 2>&1; }
shot() { local name=$1; shift; app "$@" --screenshot "$out/$name.png"; echo "  $out/$name.png"; }
click() { DISPLAY="$display" xdotool mousemove "$1" "$2" mousedown 1 sleep 0.15 mouseup 1 sleep 0.4; }
type_text() { DISPLAY="$display" xdotool type --delay 80 "$1"; sleep 0.3; }

echo "Screens:"
shot 01-splash --frames 40
shot 02-home --scene Main --frames 240

# Log in on the home (fields at their places in the 540x960 window), remembering the e-mail.
app --scene Main --frames 1800 --screenshot "$out/03-home-logged-in.png" &
running=$!
sleep 7
click 270 443; type_text "cliente@demo.app360"
click 270 525; type_text "demo-cliente-360"
click 38 640
click 270 585
wait "$running"; echo "  $out/03-home-logged-in.png"

# The marker camera (a panel of the home): the next start logs in by itself; open it. Without a
# camera the app makes its demo footage (a few seconds) and the first marker comes into view.
app --scene Main --frames 1300 --screenshot "$out/04-marker-camera.png" &
running=$!
sleep 10
click 100 614
wait "$running"; echo "  $out/04-marker-camera.png"

shot 05-account --scene Account --frames 240
shot 06-settings --scene Settings --frames 240
shot 07-viewer --scene 360 --video 1 --look 90,0 --fov 70 --frames 300
shot 08-viewer-head-mounted --scene 360 --video 1 --look 0,0 --head-mounted --frames 300
shot 09-game --scene Game --frames 300
shot 10-quiz --scene Quiz --frames 240
shot 11-badges --scene Badges --frames 900
shot 12-agenda --scene Agenda --frames 240
shot 13-features --scene Features --frames 240
shot 14-information --scene Information --frames 240

# The content manager's console, from Debian's chromium (the browser tests' fixture: demo data, one admin).
dotnet build tests/Console.Tests/Console.Tests.csproj -c Release -v quiet -nologo >/dev/null
CONSOLE_SCREENS="$PWD/$out" dotnet test tests/Console.Tests -c Release --no-build --filter "FullyQualifiedName~ConsoleScreens" >>"$APP360_DATA/screens.log" 2>&1
for name in console-01-views console-02-marker console-03-videos console-04-areas console-05-users; do echo "  $out/$name.png"; done
echo "Done; the app's lines are in the log of the run (removed with its data folder)."
