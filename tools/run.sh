#!/usr/bin/env bash
# Installs what is missing, builds the game when a source changed since the last build, then starts it in the
# caller's folder, so relative paths (--data-dir, --screenshot) are the caller's. Arguments go to the game (--help).
# The build is published ahead-of-time compiled (ReadyToRun) into out/game: the game then starts about a tenth
# of a second sooner than from the plain build, which the tests use.
set -eu
root="$(cd "$(dirname "$0")/.." && pwd)"
bash "$root/tools/setup.sh"
if ! command -v dotnet >/dev/null 2>&1; then
  echo "run: the .NET SDK is missing (the dotnet command); install it first" >&2
  exit 1
fi
dll="$root/out/game/Stumpvale.dll"
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
stamp="$root/out/run-build.stamp"

# A build is due when there is none yet, or a source or build setting is newer than the last good build.
needs_build() {
  [ -f "$dll" ] && [ -f "$stamp" ] || return 0
  [ -n "$(find "$root/src" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ] && return 0
  [ -n "$(find "$root" -maxdepth 1 \( -name 'Directory.*.props' -o -name '*.slnx' -o -name .editorconfig \) -newer "$stamp" -print -quit)" ]
}

if needs_build; then
  mkdir -p "$root/out"
  # The stamp's time is the build's start, so a file saved during the build is seen next time.
  touch "$stamp.next"
  if ! output=$(cd "$root" && dotnet publish src/App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
      -o out/game -v quiet -nologo 2>&1); then
    printf '%s\n' "$output" >&2
    echo "run: the build failed (the errors are above)" >&2
    rm -f "$stamp.next"
    exit 1
  fi
  mv "$stamp.next" "$stamp"
fi
exec dotnet "$dll" "$@"
