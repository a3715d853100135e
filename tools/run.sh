#!/usr/bin/env bash
# Builds and starts the game; arguments go to the game (see --help).
set -eu
cd "$(dirname "$0")/.."
dotnet build src/App -c Release -v quiet -nologo >/dev/null
exec dotnet src/App/bin/Release/net10.0/Stumpvale.dll "$@"
