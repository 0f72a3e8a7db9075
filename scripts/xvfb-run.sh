#!/usr/bin/env bash
# Runs a command on a virtual screen (Xvfb, Mesa's software GL), for the desktop app on machines without a display.
#   scripts/xvfb-run.sh [--size WxH] COMMAND [ARGS...]
set -euo pipefail
size=1280x720
if [[ "${1:-}" == "--size" ]]; then
    size=$2
    shift 2
fi
if (($# == 0)); then
    echo "usage: scripts/xvfb-run.sh [--size WxH] COMMAND [ARGS...]" >&2
    exit 2
fi
command -v xvfb-run >/dev/null 2>&1 || { echo "xvfb-run: Xvfb is missing; run scripts/setup.sh" >&2; exit 1; }
# Software GL on the virtual screen; the screen is a little larger than the window so nothing is cut.
w=${size%x*} h=${size#*x}
export LIBGL_ALWAYS_SOFTWARE=1
exec xvfb-run -a -s "-screen 0 $((w + 64))x$((h + 64))x24 -nolisten tcp" "$@"
