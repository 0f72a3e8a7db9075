#!/usr/bin/env bash
# Sets up what is missing, builds everything and runs every test. Exits non-zero on any failure.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

scripts/setup.sh
scripts/build-native.sh
if [[ -f build/native/CTestTestfile.cmake ]]; then
    (cd build/native && SDL_AUDIODRIVER=dummy ctest --output-on-failure)
    # The plugin's own tests once more under AddressSanitizer (a separate build tree; a few seconds).
    cmake -S native -B build/native-asan -DCMAKE_BUILD_TYPE=Debug -DOBOETARVO_ASAN=ON -DZEZEVUREDOVE_ASAN=ON >/dev/null
    cmake --build build/native-asan -j"$(nproc)" >/dev/null
    (cd build/native-asan && SDL_AUDIODRIVER=dummy ctest --output-on-failure)
    # And under ThreadSanitizer, for the threads that share streams, renderers and clips (a few seconds).
    cmake -S native -B build/native-tsan -DCMAKE_BUILD_TYPE=Debug -DOBOETARVO_TSAN=ON >/dev/null
    cmake --build build/native-tsan -j"$(nproc)" >/dev/null
    (cd build/native-tsan && SDL_AUDIODRIVER=dummy TSAN_OPTIONS=halt_on_error=1 ctest --output-on-failure)
fi

dotnet build Sorvane.slnx -c Release -nologo -v q -clp:NoSummary
log=$(mktemp)
trap 'rm -f "$log"' EXIT
set +e
dotnet test Sorvane.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# The packages, their samples and the installed sorvane tool, used from outside the repository.
scripts/test-packages.sh || status=1

# One closing line over every test project: "N passed, N failed".
passed=0 failed=0 skipped=0
while read -r f p s; do
    failed=$((failed + f)); passed=$((passed + p)); skipped=$((skipped + s))
done < <(sed -n -E 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\1 \2 \3/p' "$log")
echo "tests: $passed passed, $failed failed, $skipped skipped"
if ((status == 0 && passed == 0)); then
    echo "test: no test ran" >&2
    exit 1
fi
exit "$status"
