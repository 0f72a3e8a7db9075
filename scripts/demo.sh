#!/usr/bin/env bash
# Builds and starts the desktop demo on its catalogue. Without a display it runs on a virtual screen for a few
# seconds playing a demo MIDI file, says so, and saves a screenshot of what it showed.
#   scripts/demo.sh [Sorvane.Demo arguments...]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

scripts/setup.sh
scripts/build-native.sh
buildlog=$(mktemp)
if ! dotnet build src/Sorvane.Demo/Sorvane.Demo.csproj -c Release -nologo -v q >"$buildlog" 2>&1; then
    cat "$buildlog" >&2
    rm -f "$buildlog"
    echo "demo: the build failed" >&2
    exit 1
fi
rm -f "$buildlog"
app=src/Sorvane.Demo/bin/Release/net10.0/Sorvane.Demo.dll

if [[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
    exec dotnet "$app" "$@"
fi

shot="$root/build/demo-screenshot.png"
mkdir -p "$root/build"
echo "demo: no display found; running on a virtual screen (Xvfb): the MIDI player plays a demo file for 6 seconds"
set +e
scripts/xvfb-run.sh dotnet "$app" --scene MidiPlayer --autoplay --seconds 6 --screenshot "$shot" "$@"
status=$?
set -e
if ((status == 0)); then
    echo "demo: what the window showed is in $shot"
fi
exit "$status"
