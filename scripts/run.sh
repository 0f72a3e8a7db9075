#!/usr/bin/env bash
# Sets up what is missing, builds, and runs the main job: the desktop demo on its catalogue (on a virtual screen,
# playing a demo MIDI file for a few seconds, when there is no display). With arguments it runs the sorvane
# command line instead: scripts/run.sh sf2 info FILE.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if (($# == 0)); then
    exec scripts/demo.sh
fi

scripts/setup.sh
scripts/build-native.sh
buildlog=$(mktemp)
if ! dotnet build src/Sorvane.Cli/Sorvane.Cli.csproj -c Release -nologo -v q >"$buildlog" 2>&1; then
    cat "$buildlog" >&2
    rm -f "$buildlog"
    echo "run: the build failed" >&2
    exit 1
fi
rm -f "$buildlog"
exec dotnet src/Sorvane.Cli/bin/Release/net10.0/Sorvane.Cli.dll "$@"
