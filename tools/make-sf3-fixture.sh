#!/usr/bin/env bash
# Regenerates the compressed-sample fixture of the SoundFont tests: a short tone (tone.wav, 16-bit mono,
# 22050 Hz) and its Ogg Vorbis form (tone.ogg), made with oggenc (Debian's vorbis-tools).
# The tone is 441 Hz, so 50 frames make one period and a loop on multiples of 50 is seamless.
set -euo pipefail
cd "$(dirname "$0")/.."
out=tests/Sorvane.Tests/soundfont/fixtures
command -v oggenc >/dev/null || { echo "make-sf3-fixture: oggenc is needed (apt-get install vorbis-tools)" >&2; exit 1; }
mkdir -p "$out"
python3 - "$out/tone.wav" <<'PY'
import math, struct, sys
rate, frames = 22050, 6615
points = []
for i in range(frames):
    env = min(1.0, i / 220.0)            # 10 ms attack, then steady
    x = 0.45 * math.sin(2 * math.pi * 441 * i / rate) + 0.15 * math.sin(2 * math.pi * 1323 * i / rate + 0.5)
    points.append(max(-32768, min(32767, round(env * x * 32767))))
data = struct.pack('<%dh' % frames, *points)
header = b'RIFF' + struct.pack('<I', 36 + len(data)) + b'WAVEfmt ' + struct.pack('<IHHIIHH', 16, 1, 1, rate, rate * 2, 2, 16)
open(sys.argv[1], 'wb').write(header + b'data' + struct.pack('<I', len(data)) + data)
PY
# A fixed serial number keeps the output the same from run to run.
oggenc --quiet -q 4 --serial 1 --discard-comments -o "$out/tone.ogg" "$out/tone.wav"
ls -l "$out"
