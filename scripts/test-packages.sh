#!/usr/bin/env bash
# Packs the toolkit (scripts/pack.sh) and uses it the way its users do, outside the repository: checks what the
# packages hold, builds and runs the samples against build/packages in a clean temporary folder with a private
# packages folder, and installs the sorvane tool into a temporary tool path and calls it from another folder.
# No project references and no SORVANE_* variables: the native libraries must be found where the packages put them.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
unset SORVANE_OBOETARVO SORVANE_SF3ENC SORVANE_DLLHOST SORVANE_ZEZEVUREDOVE

soundfont=/usr/share/sounds/sf2/TimGM6mb.sf2   # timgm6mb-soundfont, installed by scripts/setup.sh
fail() { echo "test-packages: $*" >&2; exit 1; }
[[ -f "$soundfont" ]] || fail "$soundfont is missing (scripts/setup.sh installs it)"

scripts/pack.sh >/dev/null
feed="$root/build/packages"
version=$(dotnet msbuild src/Sorvane/Sorvane.csproj -getProperty:Version -nologo)

# What the packages hold: the native libraries and the XML documentation, and no test or build artefact.
python3 - "$feed" "$version" <<'PY'
import sys, zipfile
feed, version = sys.argv[1], sys.argv[2]
need = {
    "Sorvane": ["lib/net10.0/Sorvane.dll", "lib/net10.0/Sorvane.xml", "README.md"]
        + ["runtimes/linux-x64/native/" + n for n in ("liboboetarvo.so", "libsf3enc.so", "libdllhost.so", "libzezevuredove.so")],
    "Tarvo": ["lib/net10.0/Tarvo.dll", "lib/net10.0/Tarvo.xml", "README.md"],
    "Tarvo.Desktop": ["lib/net10.0/Tarvo.Desktop.dll", "lib/net10.0/Tarvo.Desktop.xml", "README.md"],
    "Sorvane.Cli": ["tools/net10.0/any/Sorvane.Cli.dll", "tools/net10.0/any/DotnetToolSettings.xml", "tools/net10.0/any/liboboetarvo.so", "README.md"],
}
bad = ("Tests", "xunit", "/obj/", "/bin/", "packages.lock.json", "TestResults", ".stamp")
problems = []
for package, files in need.items():
    with zipfile.ZipFile(f"{feed}/{package}.{version}.nupkg") as z:
        names = z.namelist()
    problems += [f"{package}: lacks {f}" for f in files if f not in names]
    problems += [f"{package}: holds {n}" for n in names if any(b in n for b in bad)]
if problems:
    sys.exit("test-packages: " + "\n".join(problems))
PY

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cp -r samples "$tmp/samples"
# The local feed for the toolkit only; other packages from the machine's cache when it has them, else from NuGet.
cache="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
{
    echo '<?xml version="1.0" encoding="utf-8"?>'
    echo '<configuration><packageSources><clear />'
    echo "<add key=\"local\" value=\"$feed\" />"
    [[ -d "$cache" ]] && echo "<add key=\"cache\" value=\"$cache\" />"
    echo '<add key="nuget.org" value="https://api.nuget.org/v3/index.json" />'
    echo '</packageSources><packageSourceMapping>'
    echo '<packageSource key="local"><package pattern="Sorvane" /><package pattern="Sorvane.*" /><package pattern="Tarvo" /><package pattern="Tarvo.*" /></packageSource>'
    [[ -d "$cache" ]] && echo '<packageSource key="cache"><package pattern="*" /></packageSource>'
    echo '<packageSource key="nuget.org"><package pattern="*" /></packageSource>'
    echo '</packageSourceMapping></configuration>'
} >"$tmp/samples/nuget.config"
work="$tmp/work"
mkdir -p "$work"
cp "$soundfont" "$work/font.sf2"

for sample in RenderToWav RealTimeChord; do
    log="$tmp/$sample.log"
    if ! dotnet build "$tmp/samples/$sample" -c Release -nologo -v q -clp:NoSummary -p:SorvaneVersion="$version" \
        --packages "$tmp/packages" >"$log" 2>&1; then
        cat "$log" >&2
        fail "the sample $sample does not build from the packages"
    fi
    grep -rq "ProjectReference" "$tmp/samples/$sample"/*.csproj && fail "$sample references a project"
done

# Offline: writes scale.mid with the sequence writer and renders it through the SoundFont into scale.wav.
bin=bin/Release/net10.0
(cd "$work" && dotnet "$tmp/samples/RenderToWav/$bin/RenderToWav.dll" font.sf2) || fail "RenderToWav failed"
[[ -s "$work/scale.wav" ]] || fail "RenderToWav wrote no scale.wav"
# Real time, on SDL's dummy driver.
(cd "$work" && SDL_AUDIODRIVER=dummy dotnet "$tmp/samples/RealTimeChord/$bin/RealTimeChord.dll" font.sf2) || fail "RealTimeChord failed"

# The tool, installed into a folder of its own, called with paths relative to another folder.
tools="$tmp/tools"
if ! NUGET_PACKAGES="$tmp/packages" dotnet tool install Sorvane.Cli --version "$version" --tool-path "$tools" \
    --configfile "$tmp/samples/nuget.config" >"$tmp/tool.log" 2>&1; then
    cat "$tmp/tool.log" >&2
    fail "the tool does not install"
fi
sorvane="$tools/sorvane"
out=$(cd "$work" && "$sorvane" --version)
[[ "$out" == "sorvane $version"* ]] || fail "sorvane --version printed '$out'"
(cd "$work" && "$sorvane" sf2 info font.sf2 >"$tmp/info.txt") || fail "sorvane sf2 info failed"
grep -qi "preset" "$tmp/info.txt" || fail "sorvane sf2 info printed no presets"
(cd "$work" && "$sorvane" render scale.mid --soundfont font.sf2 -o tool.wav -q >/dev/null) || fail "sorvane render failed"
[[ -s "$work/tool.wav" ]] || fail "sorvane render wrote no tool.wav"
echo "packages: $version packed; samples and the installed tool ran from them"
