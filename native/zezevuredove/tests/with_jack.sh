#!/usr/bin/env bash
# Runs a command beside a JACK server of its own on the dummy driver, and stops the server after it.
set -uo pipefail
name="sorvane-test-$$"
jackd -n "$name" -d dummy -p 64 >/dev/null 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null; wait "$server" 2>/dev/null' EXIT
if ! JACK_DEFAULT_SERVER="$name" jack_wait -s "$name" -w -t 10 >/dev/null 2>&1; then
    echo "with_jack: the JACK server did not start" >&2
    exit 1
fi
JACK_DEFAULT_SERVER="$name" "$@"
