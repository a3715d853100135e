#!/usr/bin/env bash
# Installs what is missing, builds the game when a source changed since the last build, then starts it in the
# caller's folder, so relative paths (--data-dir, --screenshot) are the caller's. Arguments go to the game (--help).
# The build is published compiled ahead of time into a native program (NativeAOT) in out/game: its first frame
# comes about a tenth of a second sooner than from a ReadyToRun build, and that a tenth sooner than from the plain
# build the tests use. Without the native toolchain (clang, which tools/setup.sh installs) it is a ReadyToRun build.
set -eu
root="$(cd "$(dirname "$0")/.." && pwd)"
bash "$root/tools/setup.sh"
if ! command -v dotnet >/dev/null 2>&1; then
  echo "run: the .NET SDK is missing (the dotnet command); install it first" >&2
  exit 1
fi
if command -v clang >/dev/null 2>&1; then
  kind=native; publish=(-p:PublishAot=true); start=("$root/out/game/Stumpvale")
else
  kind=readytorun; publish=(--self-contained false -p:PublishReadyToRun=true); start=(dotnet "$root/out/game/Stumpvale.dll")
fi
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
stamp="$root/out/run-build.stamp"

# A build is due when there is none yet or of the other kind, or a source or build setting is newer than the last
# good build.
needs_build() {
  [ -f "${start[-1]}" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$kind" ] || return 0
  [ -n "$(find "$root/src" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ] && return 0
  [ -n "$(find "$root" -maxdepth 1 \( -name 'Directory.*.props' -o -name '*.slnx' -o -name .editorconfig \) -newer "$stamp" -print -quit)" ]
}

if needs_build; then
  mkdir -p "$root/out"
  # The stamp's time is the build's start, so a file saved during the build is seen next time.
  echo "$kind" > "$stamp.next"
  # A build of the other kind leaves files this one would not replace.
  [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$kind" ] || rm -rf "$root/out/game"
  if [ "$kind" = native ]; then what="a native program (NativeAOT)"; else what="a ReadyToRun build (no clang for a native one)"; fi
  if [ -f "$stamp" ]; then why="a source changed since the last build"; else why="the first build takes up to a minute; later starts build only when a source changed"; fi
  echo "run: building the game into $what in out/game ($why)" >&2
  # One line a step as the build gets there, with the seconds since it began; the whole output when it fails.
  log="$root/out/run-build.log"
  began=$SECONDS
  set +e
  (cd "$root" && dotnet publish src/App -c Release -r "$rid" "${publish[@]}" -o out/game -v minimal -tl:off -nologo -clp:NoSummary 2>&1) | tee "$log" |
    while IFS= read -r line; do
      at=$(printf '%4s s' "$((SECONDS - began))")
      case "$line" in
        *"Determining projects to restore"*) echo "run: [$at] restoring the packages it needs (NuGet)" >&2 ;;
        *" -> "*/out/game/) ;;
        *" -> "*) name=${line%% -> *}; echo "run: [$at] compiled ${name##* }" >&2 ;;
        *"Generating native code"*) echo "run: [$at] compiling to native code (the longest step)" >&2 ;;
        *": error "*) echo "$line" >&2 ;;
      esac
    done
  code=${PIPESTATUS[0]}
  set -e
  if [ "$code" != 0 ]; then
    grep -q ": error " "$log" || cat "$log" >&2
    echo "run: the build failed (the errors are above; the whole output is in out/run-build.log)" >&2
    rm -f "$stamp.next"
    exit 1
  fi
  echo "run: built in $((SECONDS - began)) s; starting the game" >&2
  mv "$stamp.next" "$stamp"
fi
exec "${start[@]}" "$@"
