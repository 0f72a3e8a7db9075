#!/usr/bin/env bash
# Regenerates the clip demo's two clips, src/Sorvane.Demo/Resources/AudioDemos/ClipShot.wav and ClipLoop.wav.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Sorvane.Tools -c Release -v quiet -nologo >/dev/null
dotnet tools/Sorvane.Tools/bin/Release/net10.0/Sorvane.Tools.dll clip-demo-clips \
    src/Sorvane.Demo/Resources/AudioDemos/ClipShot.wav src/Sorvane.Demo/Resources/AudioDemos/ClipLoop.wav
