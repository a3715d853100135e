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
    coins) p=game; f='"**/frontend/DesignShop.cs", "**/frontend/DesignProfile.cs", "**/frontend/HandleShopBatsMen.cs", "**/frontend/CoinShortfall.cs", "**/frontend/PurchaseSummary.cs"' ;;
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
rm -f "$out/reports/mutation-report.json"
dotnet stryker --config-file "$out/stryker-config.json" --output "$out" "$@" | tee "$out/log.txt" | grep -E "^\[.*(score|mutants|Time Elapsed)" || true
# A score per area from the JSON report: killed and timed out over those and the survivors and the uncovered
# (mutants set aside, ignored or not compiling count for nothing).
report="$out/reports/mutation-report.json"
if [ -f "$report" ] && command -v python3 > /dev/null; then
  for a in "${areas[@]}"; do
    case "$a" in
      board) pat='/Board/(BoardRules|BoardCleaning)\.cs$' ;;
      names) pat='/(DisplayNameRule|OperatorCheck|ModerationSettings)\.cs$' ;;
      revival) pat='/SwipeScript\.GameOver\.cs$' ;;
      modes) pat='/(GameModes|SwipeScript\.Scoring)\.cs$' ;;
      profile) pat='/profile/(GameConstants|PlayerSettings)\.cs$' ;;
      trophies) pat='/profile/(TrophyCatalog|HandleTrophies|TrophyTally|TrophyPopup|TrophyLockUnLock)\.cs$' ;;
      coins) pat='/frontend/(DesignShop|DesignProfile|HandleShopBatsMen|CoinShortfall|PurchaseSummary)\.cs$' ;;
    esac
    python3 - "$report" "$a" "$pat" <<'PY'
import json, re, sys
report, area, pat = sys.argv[1], sys.argv[2], re.compile(sys.argv[3])
n = {"Killed": 0, "Timeout": 0, "Survived": 0, "NoCoverage": 0}
for path, f in json.load(open(report))["files"].items():
    if pat.search(path):
        for m in f["mutants"]:
            if m["status"] in n: n[m["status"]] += 1
d = sum(n.values())
score = f"{100 * (n['Killed'] + n['Timeout']) / d:.2f}%" if d else "n/a"
print(f"{area}: {score} (killed {n['Killed']}, timed out {n['Timeout']}, survived {n['Survived']}, no coverage {n['NoCoverage']})")
PY
  done
fi
grep -o "The final mutation score is .*" "$out/log.txt"
