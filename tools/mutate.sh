#!/usr/bin/env bash
# Mutation testing of one area's rules with dotnet-stryker (a local tool: .config/dotnet-tools.json).
#   bash tools/mutate.sh AREA [--strings] [more dotnet-stryker options]
# AREA: board (the board's write rules and the cleaning of old boards), names (the display-name rule and the
# operators' check). The mutants are tested against the Unit tier of the server tests. Without --strings the
# string mutations are set aside, as the texts of the refusals are; with it only those texts are (the calls that
# make a refusal's reason are ignored) and the other strings (keys, prefixes) are mutated too.
# The score is the last line; the HTML and JSON reports are in out/mutation/AREA.
set -eu
cd "$(dirname "$0")/.."
area="${1:-}"; shift || true
case "$area" in
  board) files='"**/Board/BoardRules.cs", "**/Board/BoardCleaning.cs"' ;;
  names) files='"**/SignIn/DisplayNameRule.cs", "**/Moderation/OperatorCheck.cs", "**/Moderation/ModerationSettings.cs"' ;;
  *) echo "usage: bash tools/mutate.sh board|names [--strings] [dotnet-stryker options]" >&2; exit 2 ;;
esac
ignore='"ignore-mutations": ["string"],'
if [ "${1:-}" = "--strings" ]; then
  ignore='"ignore-methods": ["Refuse", "Reason", "Invalid", "Say"],'
  shift
fi
out="$PWD/out/mutation/$area"
mkdir -p "$out"
cat > "$out/stryker-config.json" <<JSON
{ "stryker-config": {
  "project": "Stumpvale.Server.csproj",
  "mutate": [$files],
  "test-case-filter": "Tier=Unit",
  $ignore
  "reporters": ["ClearText", "Html", "Json"],
  "configuration": "Release",
  "disable-bail": false
} }
JSON
dotnet tool restore > /dev/null
cd tests/Stumpvale.Server.Tests
dotnet stryker --config-file "$out/stryker-config.json" --output "$out" "$@" | tee "$out/log.txt" | grep -E "^\[.*(score|Killed|Survived|NoCoverage|Timeout)|^│ (File|.*\.cs)" || true
grep -o "The final mutation score is .*" "$out/log.txt"
