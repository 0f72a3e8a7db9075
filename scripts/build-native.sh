#!/usr/bin/env bash
# Builds the native libraries under native/ with CMake into build/native. Quiet when up to date.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
[[ -f "$root/native/CMakeLists.txt" ]] || exit 0
build="$root/build/native"
cmake -S "$root/native" -B "$build" -DCMAKE_BUILD_TYPE=Release ${NATIVE_CMAKE_ARGS:-} >/dev/null
cmake --build "$build" -j"$(nproc)" >/dev/null
