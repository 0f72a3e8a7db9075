#!/usr/bin/env bash
# Regenerates the app's default SoundFont: synthesizes tools/generated/SorvaneGM.sf2 with the toolkit's writer,
# then packages it into the demo's resources with `sorvane sf2 package` (which also selects it in the MIDI set).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Sorvane.Tools -c Release -v quiet -nologo >/dev/null
dotnet build src/Sorvane.Cli -c Release -v quiet -nologo >/dev/null
mkdir -p tools/generated
dotnet tools/Sorvane.Tools/bin/Release/net10.0/Sorvane.Tools.dll default-soundfont tools/generated/SorvaneGM.sf2
rm -rf src/Sorvane.Demo/Resources/SoundfontsDB/SorvaneGM
dotnet src/Sorvane.Cli/bin/Release/net10.0/Sorvane.Cli.dll sf2 package tools/generated/SorvaneGM.sf2 src/Sorvane.Demo/Resources --name SorvaneGM
