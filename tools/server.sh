#!/usr/bin/env bash
# Starts the Stumpvale server, building it first when needed. Arguments go to the server, e.g.
#   bash tools/server.sh --urls http://127.0.0.1:5080 --data-dir /tmp/stumpvale-data
# Settings: src/Server/appsettings.json, environment (Board__Store=redis Board__Redis=127.0.0.1:6379) or --Board:Store=redis.
set -eu
cd "$(dirname "$0")/.."
dll="src/Server/bin/Release/net10.0/Stumpvale.Server.dll"
newest=$(find src/Server src/Platform -newer "$dll" \( -name '*.cs' -o -name '*.csproj' -o -name '*.json' \) -not -path '*/bin/*' -not -path '*/obj/*' 2>/dev/null | head -n 1 || true)
if [ ! -f "$dll" ] || [ -n "$newest" ] || [ Directory.Packages.props -nt "$dll" ]; then
  dotnet build src/Server -c Release -v q -nologo >&2
fi
# The settings file beside the sources is the one in force; a --contentRoot given by the caller wins.
exec dotnet "$dll" --contentRoot "$PWD/src/Server" "$@"
