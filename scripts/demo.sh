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
# Without a display the run must end by itself and leave something to look at: what the options leave open is filled in.
args=("$@")
has() { local a; for a in "${args[@]}"; do [[ "$a" == "$1" ]] && return 0; done; return 1; }
if ((${#args[@]} == 0)); then
    args=(--scene MidiPlayer --autoplay)
    what="the MIDI player plays a demo MIDI file"
else
    what="Sorvane.Demo ${*}"
fi
if ! has --frames && ! has --seconds && ! has --script; then
    args+=(--seconds 6)
    what+=" for 6 seconds"
fi
if has --screenshot; then
    shot=""
else
    args+=(--screenshot "$shot")
fi
echo "demo: no display found; running on a virtual screen (Xvfb): $what${shot:+, then saving what it showed in $shot}"
set +e
scripts/xvfb-run.sh dotnet "$app" "${args[@]}"
status=$?
set -e
if ((status == 0)) && [[ -n "$shot" ]]; then
    echo "demo: what the window showed is in $shot"
fi
exit "$status"
