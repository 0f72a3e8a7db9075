#!/usr/bin/env bash
# Regenerates the stream demos' loop clip, src/Sorvane.Demo/Resources/AudioDemos/Loop.wav.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Sorvane.Tools -c Release -v quiet -nologo >/dev/null
dotnet tools/Sorvane.Tools/bin/Release/net10.0/Sorvane.Tools.dll loop-clip src/Sorvane.Demo/Resources/AudioDemos/Loop.wav
