#!/usr/bin/env bash
# Installs what the build and the tests need and is missing. Idempotent; prints nothing when all is there.
set -euo pipefail

# Debian packages the build, the native plugin, the desktop app and the tests rely on.
packages=(
    cmake g++ pkg-config
    libsdl2-dev libvorbis-dev
    xvfb xauth x11-utils xdotool
    libgl1-mesa-dri libglx-mesa0 libegl-mesa0 libgl1 libglu1-mesa
    libx11-dev libxrandr-dev libxinerama-dev libxcursor-dev libxi-dev
    imagemagick
    timgm6mb-soundfont fluid-soundfont-gm
    fluidr3mono-gm-soundfont musescore-general-soundfont-small
    fonts-dejavu-core
    tesseract-ocr tesseract-ocr-eng
    python3
    librtmidi-dev jackd2
)

missing=()
for p in "${packages[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed'; then
        missing+=("$p")
    fi
done

if ((${#missing[@]})); then
    if [[ $(id -u) -eq 0 ]]; then
        echo "setup: installing ${missing[*]}"
        export DEBIAN_FRONTEND=noninteractive
        # jackd2 asks whether to raise realtime limits; the tests start their own server and need no answer.
        echo 'jackd2 jackd/tweak_rt_limits boolean false' | debconf-set-selections 2>/dev/null || true
        apt-get update -qq >/dev/null
        apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    else
        echo "setup: missing packages; run this once, then try again:" >&2
        echo "  sudo apt-get update && sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
        exit 1
    fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is needed (dotnet on PATH); install it and try again" >&2
    exit 1
fi
major=$(dotnet --version 2>/dev/null | cut -d. -f1)
if [[ -z "$major" || "$major" -lt 10 ]]; then
    echo "setup: the .NET 10 SDK is needed; found $(dotnet --version 2>/dev/null || echo none)" >&2
    exit 1
fi
