#!/usr/bin/env bash
# Mutation testing of one area or several with dotnet-stryker (a local tool: .config/dotnet-tools.json).
#   bash tools/mutate.sh AREA [AREA...] [--strings] [more dotnet-stryker options]
# Server areas (against the Unit tier of the server tests): board (the board's write rules and the cleaning of old
# boards), names (the display-name rule and the operators' check).
# Game areas (against the Unit and Scene tiers of the game's tests): revival (the revival offer, the game over and
# the coins they move), modes (the mode table and what a contact scores), profile (the profile store and the
# settings screen's values), trophies (the trophy lists, the room, the tally and the pop-up), coins (the shops'
# purchases). Several areas of one project run as one (one build, one coverage run) and are scored each.
# Without --strings the string mutations are set aside (the texts of refusals, log lines and labels); with it only
# the calls that make a refusal's reason are ignored, and the other strings (keys, prefixes) are mutated too.
# The last lines are the scores; the HTML and JSON reports are in out/mutation/AREA (AREA+AREA for several).
set -eu
cd "$(dirname "$0")/.."
usage() { echo "usage: bash tools/mutate.sh board|names|revival|modes|profile|trophies|coins [AREA...] [--strings] [dotnet-stryker options]" >&2; exit 2; }
areas=(); files=""; project=""
while [ $# -gt 0 ] && [ "${1#--}" = "$1" ]; do
  case "$1" in
    board) p=server; f='"**/Board/BoardRules.cs", "**/Board/BoardCleaning.cs"' ;;
    names) p=server; f='"**/SignIn/DisplayNameRule.cs", "**/Moderation/OperatorCheck.cs", "**/Moderation/ModerationSettings.cs"' ;;
    revival) p=game; f='"**/match/SwipeScript.GameOver.cs"' ;;
    modes) p=game; f='"**/match/GameModes.cs", "**/match/SwipeScript.Scoring.cs"' ;;
    profile) p=game; f='"**/profile/GameConstants.cs", "**/profile/PlayerSettings.cs"' ;;
    trophies) p=game; f='"**/profile/TrophyCatalog.cs", "**/profile/HandleTrophies.cs", "**/profile/TrophyTally.cs", "**/profile/TrophyPopup.cs", "**/profile/TrophyLockUnLock.cs"' ;;
    coins) p=game; f='"**/frontend/DesignShop.cs", "**/frontend/HandleShopBatsMen.cs", "**/frontend/CoinShortfall.cs", "**/frontend/PurchaseSummary.cs"' ;;
    *) usage ;;
  esac
  if [ -n "$project" ] && [ "$project" != "$p" ]; then echo "tools/mutate.sh: run the server's areas and the game's apart" >&2; exit 2; fi
  project=$p; areas+=("$1"); files="${files:+$files, }$f"; shift
done
[ ${#areas[@]} -gt 0 ] || usage
if [ "$project" = server ]; then
  csproj=Stumpvale.Server.csproj; tests=tests/Stumpvale.Server.Tests; filter='Tier=Unit'
else
  csproj=Stumpvale.Game.csproj; tests=tests/Stumpvale.Tests; filter='Tier=Unit|Tier=Scene'
fi
ignore='"ignore-mutations": ["string"],'
if [ "${1:-}" = "--strings" ]; then
  ignore='"ignore-methods": ["Refuse", "Reason", "Invalid", "Say"],'
  shift
fi
name=$(IFS=+; echo "${areas[*]}")
out="$PWD/out/mutation/$name"
mkdir -p "$out"
cat > "$out/stryker-config.json" <<JSON
{ "stryker-config": {
  "project": "$csproj",
  "mutate": [$files],
  "test-case-filter": "$filter",
  $ignore
  "reporters": ["ClearText", "Html", "Json"],
  "configuration": "Release",
  "disable-bail": false
} }
JSON
dotnet tool restore > /dev/null
cd "$tests"
dotnet stryker --config-file "$out/stryker-config.json" --output "$out" "$@" | tee "$out/log.txt" | grep -E "^\[.*(score|Killed|Survived|NoCoverage|Timeout)|^│ (File|.*\.cs)" || true
# A score per area from the table of files: killed and timed out over all that were tested or left uncovered.
for a in "${areas[@]}"; do
  case "$a" in
    board) pat='Board/BoardRules.cs|Board/BoardCleaning.cs' ;;
    names) pat='DisplayNameRule.cs|OperatorCheck.cs|ModerationSettings.cs' ;;
    revival) pat='SwipeScript.GameOver.cs' ;;
    modes) pat='GameModes.cs|SwipeScript.Scoring.cs' ;;
    profile) pat='GameConstants.cs|PlayerSettings.cs' ;;
    trophies) pat='TrophyCatalog.cs|HandleTrophies.cs|TrophyTally.cs|TrophyPopup.cs|TrophyLockUnLock.cs' ;;
    coins) pat='DesignShop.cs|HandleShopBatsMen.cs|CoinShortfall.cs|PurchaseSummary.cs' ;;
  esac
  grep -E "^│ .*($pat) +│" "$out/log.txt" | awk -F'│' -v area="$a" '
    { k += $4; t += $5; s += $6; n += $7 }
    END { d = k + t + s + n; printf "%s: %s (killed %d, timed out %d, survived %d, no coverage %d)\n", area, d ? sprintf("%.2f%%", 100 * (k + t) / d) : "n/a", k, t, s, n }'
done
grep -o "The final mutation score is .*" "$out/log.txt"
