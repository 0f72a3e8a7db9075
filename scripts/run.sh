#!/usr/bin/env bash
# Sets up what is missing, builds, and runs the main job.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

scripts/setup.sh
scripts/build-native.sh
dotnet build src/Sorvane.Cli/Sorvane.Cli.csproj -c Release -nologo -v q -clp:NoSummary
exec dotnet src/Sorvane.Cli/bin/Release/net10.0/sorvane.dll "${@:---help}"
