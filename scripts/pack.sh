#!/usr/bin/env bash
# Builds the native libraries and packs the toolkit's NuGet packages into build/packages: Tarvo, Tarvo.Desktop,
# Sorvane (with the native libraries under runtimes/linux-x64/native/) and the sorvane command as the .NET tool
# Sorvane.Cli. The version is the one of Directory.Build.props. Prints the packages it made.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

scripts/build-native.sh
out="$root/build/packages"
rm -rf "$out"
mkdir -p "$out"
for project in src/Tarvo/Tarvo.csproj src/Tarvo.Desktop/Tarvo.Desktop.csproj src/Sorvane/Sorvane.csproj src/Sorvane.Cli/Sorvane.Cli.csproj; do
    log=$(mktemp)
    if ! dotnet pack "$project" -c Release -nologo -v q -clp:NoSummary -o "$out" >"$log" 2>&1; then
        cat "$log" >&2
        rm -f "$log"
        echo "pack: $project failed" >&2
        exit 1
    fi
    rm -f "$log"
done
(cd "$out" && ls -1 ./*.nupkg | sed 's|^\./|pack: build/packages/|')
