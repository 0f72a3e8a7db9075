#!/usr/bin/env bash
# Runs a command beside a JACK server of its own on the dummy driver, and stops the server after it.
set -uo pipefail
name="sorvane-test-$$"
log=$(mktemp)
jackd -n "$name" -d dummy -p 64 >"$log" 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null; rm -f "$log"' EXIT
# Should this script be killed outright (a test timeout), the server still stops.
me=$$
( while kill -0 "$me" 2>/dev/null; do sleep 0.5; done; kill "$server" 2>/dev/null ) >/dev/null 2>&1 &
if ! JACK_DEFAULT_SERVER="$name" jack_wait -s "$name" -w -t 10 >/dev/null 2>&1; then
    echo "with_jack: the JACK server did not start: $(grep -iE 'too many|cannot|failed|error' "$log" | head -2 | tr '\n' ' ')" >&2
    exit 1
fi
JACK_DEFAULT_SERVER="$name" "$@"
