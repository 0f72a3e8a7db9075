#!/usr/bin/env bash
# Makes the documentation site in build/docs/site: the pages of docs/ and the API reference generated from the XML
# documentation of Sorvane and Tarvo (docfx, a .NET tool pinned in docs/dotnet-tools.json). Open
# build/docs/site/index.html, or serve it with: (cd docs && dotnet docfx serve ../build/docs/site)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root/docs"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet tool restore >/dev/null
rm -rf api "$root/build/docs/site"
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if ! dotnet docfx docfx.json --warningsAsErrors >"$log" 2>&1; then
    cat "$log" >&2
    echo "docs: the site was not made" >&2
    exit 1
fi
echo "docs: build/docs/site/index.html"
