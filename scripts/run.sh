#!/usr/bin/env bash
# Sets up what is missing, builds, and runs the main job.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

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
exec dotnet src/Sorvane.Cli/bin/Release/net10.0/Sorvane.Cli.dll "${@:---help}"
