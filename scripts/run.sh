#!/usr/bin/env bash
# With no arguments: sets up what is missing, builds, and runs the desktop demo on its catalogue (on a virtual screen,
# playing a demo MIDI file for a few seconds, when there is no display).
# With arguments it runs the sorvane command line from the folder it was called in, so paths mean what they say:
#   scripts/run.sh midi info song.mid
# Set-up and build are skipped while nothing they depend on has changed since the last good build (build/run.stamp);
# SORVANE_NO_BUILD=1 skips them always and runs the program as it was last built.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if (($# == 0)); then
    exec "$root/scripts/demo.sh"
fi

cli="$root/build/cli/Sorvane.Cli.dll"
case $(uname -m) in aarch64 | arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
stamp="$root/build/run.stamp"

# Anything newer than the stamp that the command line is built from, or the set-up that builds it.
changed() {
    [[ -f "$stamp" && -f "$cli" ]] || return 0
    local newer
    newer=$(cd "$root" && find src native Directory.Build.props Directory.Packages.props scripts/setup.sh scripts/build-native.sh \
        \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)
    [[ -n "$newer" ]]
}

if [[ "${SORVANE_NO_BUILD:-}" != 1 ]] && changed; then
    mkdir -p "$root/build"
    next=$(mktemp "$root/build/.run.stamp.XXXXXX")   # taken before the build: an edit made during it is seen next time
    (
        cd "$root"
        scripts/setup.sh
        scripts/build-native.sh
        buildlog=$(mktemp)
        # Compiled ahead of time (ReadyToRun) for this machine's kind: the command starts without first compiling
        # the code it runs once (a whole render of a short piece is a third faster). The project lock files are left as they are.
        if ! dotnet publish src/Sorvane.Cli/Sorvane.Cli.csproj -c Release -r "$rid" --self-contained false \
            -p:PublishReadyToRun=true -p:NuGetLockFilePath=obj/publish.packages.lock.json -o build/cli -nologo -v q >"$buildlog" 2>&1; then
            cat "$buildlog" >&2
            rm -f "$buildlog" "$next"
            echo "run: the build failed" >&2
            exit 1
        fi
        rm -f "$buildlog"
    )
    mv -f "$next" "$stamp"
fi
if [[ "${SORVANE_NO_BUILD:-}" == 1 ]]; then
    # The program as it was last built: the plain build's when it is the newer one (the tests build that way).
    plain="$root/src/Sorvane.Cli/bin/Release/net10.0/Sorvane.Cli.dll"
    if [[ -f "$plain" && (! -f "$cli" || "$plain" -nt "$cli") ]]; then cli=$plain; fi
fi
exec dotnet "$cli" "$@"
