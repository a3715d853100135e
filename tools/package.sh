#!/usr/bin/env bash
# Builds the players' packages from this checkout into out/packages:
#   stumpvale_VERSION_amd64.deb            Linux x64: the native program under /usr/lib/stumpvale, a launcher, the desktop
#                                          entry, icons, AppStream metainfo with screenshots, a man page, the licences
#   stumpvale-VERSION-linux-x64.tar.gz     the same tree, to run from wherever it is unpacked (bin/stumpvale)
#   stumpvale-VERSION-windows-x64.zip      a self-contained build (not native: NativeAOT cannot cross-build)
#   stumpvale-VERSION-macos-arm64.zip      Stumpvale.app, self-contained, unsigned
#   stumpvale-VERSION-macos-x64.zip        the same for Intel Macs
# then checks the Linux ones with lintian, desktop-file-validate and appstreamcli, and prints each package's size.
#
# Usage: bash tools/package.sh [--only deb|tar|windows|macos]... [--out DIR] [--native DIR] [--screenshots DIR] [--no-check]
#   --native DIR       use this native build of the game (made by the same sources) instead of building one
#   --built-tools      use the icon and screenshot tools as built (the tests build the solution first)
#   --screenshots DIR  use the screenshots in DIR (menu.png, aim-wind.png, hit.png) instead of taking them
#   --no-check         skip lintian and the validators
# The version is the one Version in Directory.Build.props.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
out="$root/out/packages"; native=""; shots=""; check=1; built_tools=0; only=()
while [ $# -gt 0 ]; do
  case "$1" in
    --only) only+=("$2"); shift ;;
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift ;;
    --native) native="$(cd "$2" && pwd)"; shift ;;
    --screenshots) shots="$(cd "$2" && pwd)"; shift ;;
    --no-check) check=0 ;;
    --built-tools) built_tools=1 ;;
    -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
    *) echo "package: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
  shift
done
wants() { [ ${#only[@]} -eq 0 ] && return 0; local w; for w in "${only[@]}"; do [ "$w" = "$1" ] && return 0; done; return 1; }
step() { printf 'package: %s\n' "$*"; }
fail() { printf 'package: %s\n' "$*" >&2; exit 1; }

command -v dotnet >/dev/null || fail "the .NET SDK is missing (the dotnet command)"
version=$(dotnet msbuild src/App/Stumpvale.App.csproj -getProperty:Version -nologo)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "the Version in Directory.Build.props is not MAJOR.MINOR.PATCH: '$version'"
date=$(date -u +%Y-%m-%d)
# The packages' own time stamps come from the last commit, so a rebuild of the same commit gives the same files.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"
work="$out/work"
rm -rf "$work"; mkdir -p "$work" "$out"
step "Stumpvale $version into $out"

# ---- what every package carries: the icon drawn by the game's art code, the licences ----
step "drawing the icon (tools/ArtPreview --app-icon)"
tool() { [ "$built_tools" = 1 ] && [ -f "tools/$1/bin/Release/net10.0/$1.dll" ] || dotnet build "tools/$1" -c Release -v q -nologo >/dev/null; }
tool ArtPreview
dotnet tools/ArtPreview/bin/Release/net10.0/ArtPreview.dll --app-icon "$work/icons" >/dev/null

licences="$work/licences"
mkdir -p "$licences"
cp tools/packaging/copyright "$licences/copyright"
cp licenses/FONTS.md licenses/AUDIO.md "$licences/"
nuget="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
cp "$nuget/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$licences/jitter2-THIRD-PARTY-NOTICES.txt"
cp "$(ls -d "$nuget"/microsoft.netcore.app.runtime.linux-x64/10.* | sort -V | tail -1)/THIRD-PARTY-NOTICES.TXT" "$licences/dotnet-THIRD-PARTY-NOTICES.txt"
[ -f /usr/share/common-licenses/Apache-2.0 ] || fail "no Apache-2.0 text at /usr/share/common-licenses (Debian's base-files has it)"
cp /usr/share/common-licenses/Apache-2.0 "$licences/Apache-2.0.txt"
# Every NuGet package the game is built from has its paragraph in the copyright file (the trimmer is a build tool:
# nothing of it ships).
[ -f src/App/obj/project.assets.json ] || dotnet restore src/App -v q -nologo >/dev/null
for pkg in $(python3 -c 'import json,sys; a=json.load(open(sys.argv[1])); print("\n".join(k.split("/")[0] for k,v in a["libraries"].items() if v["type"]=="package"))' src/App/obj/project.assets.json); do
  [ "$pkg" = Microsoft.NET.ILLink.Tasks ] && continue
  grep -q "^Files:.* $pkg\b\|^Files: $pkg\b" tools/packaging/copyright || fail "the NuGet package $pkg ships with the game but has no paragraph in tools/packaging/copyright"
done

# ---- Linux: the native program, the tree under /usr, the .deb and the .tar.gz ----
if wants deb || wants tar; then
  command -v dpkg-deb >/dev/null || fail "dpkg-deb is missing (Debian's dpkg)"
  if [ -z "$native" ]; then
    command -v clang >/dev/null || fail "clang is missing: the Linux packages carry the native program (tools/setup.sh installs clang)"
    step "building the native program (NativeAOT, about a minute)"
    dotnet publish src/App -c Release -r linux-x64 -p:PublishAot=true -o "$work/native" -nologo -v q \
      -clp:NoSummary >"$work/native-build.log" 2>&1 || { cat "$work/native-build.log" >&2; fail "the native build failed (above)"; }
    native="$work/native"
  fi
  [ -x "$native/Stumpvale" ] || fail "no native program at $native/Stumpvale"

  if [ -z "$shots" ]; then
    step "taking the screenshots under a virtual screen (the game's menu, tools/MatchShots)"
    command -v xvfb-run >/dev/null || fail "xvfb-run is missing (tools/setup.sh installs xvfb)"
    tool MatchShots
    shots="$work/screenshots"; mkdir -p "$shots"
    xvfb-run -a -s "-screen 0 1280x1024x24" "$native/Stumpvale" --scene 02_MainMenuScreen --frames 90 \
      --screenshot "$shots/menu.png" --data-dir "$work/shot-data" >/dev/null 2>&1 || fail "the menu screenshot failed"
    for state in aim-wind hit; do
      xvfb-run -a -s "-screen 0 1280x1024x24" dotnet tools/MatchShots/bin/Release/net10.0/MatchShots.dll --size 540x960 \
        --state "$state" --out "$shots/$state.png" >/dev/null 2>&1 || fail "the $state screenshot failed"
    done
  fi
  # The metainfo names them at the project's web address; they are kept beside the packages to be put there.
  mkdir -p "$out/screenshots-$version"
  cp "$shots"/menu.png "$shots"/aim-wind.png "$shots"/hit.png "$out/screenshots-$version/"
  size_of() { python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print(*struct.unpack(">II", d[16:24]))' "$1"; }
  read -r menu_w menu_h < <(size_of "$shots/menu.png")
  read -r aim_w aim_h < <(size_of "$shots/aim-wind.png")
  read -r hit_w hit_h < <(size_of "$shots/hit.png")

  step "laying out the tree under /usr"
  tree="$work/deb"
  usr="$tree/usr"
  lib="$usr/lib/stumpvale"
  doc="$usr/share/doc/stumpvale"
  install -d "$lib" "$usr/games" "$usr/share/applications" "$usr/share/metainfo" "$usr/share/man/man6" "$doc" "$usr/share/stumpvale/screenshots"
  install -m 0755 "$native/Stumpvale" "$lib/Stumpvale"
  # The libraries come from their NuGet packages with their symbols; a package installs them stripped.
  for so in "$native"/*.so; do strip --strip-unneeded -o "$lib/$(basename "$so")" "$so"; chmod 0644 "$lib/$(basename "$so")"; done
  cp -r "$native/assets" "$lib/assets"
  # A game's program goes in /usr/games (Debian's rule), which is on the players' PATH.
  install -m 0755 tools/packaging/stumpvale.sh "$usr/games/stumpvale"
  sed 's|^Exec=stumpvale|Exec=/usr/games/stumpvale|' tools/packaging/example.stumpvale.Stumpvale.desktop > "$usr/share/applications/example.stumpvale.Stumpvale.desktop"
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" -e "s/@MENU_W@/$menu_w/; s/@MENU_H@/$menu_h/" \
    -e "s/@AIM_W@/$aim_w/; s/@AIM_H@/$aim_h/; s/@HIT_W@/$hit_w/; s/@HIT_H@/$hit_h/" \
    tools/packaging/example.stumpvale.Stumpvale.metainfo.xml > "$usr/share/metainfo/example.stumpvale.Stumpvale.metainfo.xml"
  install -m 0644 "$shots"/menu.png "$shots"/aim-wind.png "$shots"/hit.png "$usr/share/stumpvale/screenshots/"
  for s in 16 24 32 48 64 128 256 512; do
    install -D -m 0644 "$work/icons/stumpvale-$s.png" "$usr/share/icons/hicolor/${s}x${s}/apps/example.stumpvale.Stumpvale.png"
  done
  # The man page's options are the program's own --help.
  options=$("$native/Stumpvale" --help | awk '
    /^  --/ { if (opt != "") print ".TP\n.B " opt "\n" text; n = match(substr($0, 3), /  +/); opt = substr($0, 3, n - 1); text = substr($0, n + 2); sub(/^ +/, "", text); next }
    /^                    / && opt != "" { t = $0; sub(/^ +/, "", t); text = text " " t; next }
    END { if (opt != "") print ".TP\n.B " opt "\n" text }' | sed 's/-/\\-/g; s/^\.B \(.*\)/.B \1/')
  python3 - "$version" "$date" "$options" tools/packaging/stumpvale.6 "$work/stumpvale.6" <<'EOF'
import sys
version, date, options, src, dst = sys.argv[1:6]
text = open(src).read().replace("@VERSION@", version).replace("@DATE@", date).replace("@OPTIONS@", options)
open(dst, "w").write(text)
EOF
  gzip -9n < "$work/stumpvale.6" > "$usr/share/man/man6/stumpvale.6.gz"
  install -m 0644 "$licences"/* "$doc/"
  rm -f "$doc/Apache-2.0.txt"   # Debian has it in /usr/share/common-licenses, where the copyright file points
  printf 'stumpvale (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- The Stumpvale developers <packages@stumpvale.example>  %s\n' \
    "$version" "$version" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -9n > "$doc/changelog.gz"
  find "$tree" -type d -exec chmod 0755 {} +
  find "$tree" -type f ! -perm -0100 -exec chmod 0644 {} +

  if wants deb; then
    step "making the .deb"
    install -d "$tree/DEBIAN"
    # Shared libraries the program and its libraries link to, as the distribution names them; raylib opens the
    # display's and sound's libraries itself at run time, so those are named by hand.
    mkdir -p "$work/shlibs/debian"; printf 'Source: stumpvale\n\nPackage: stumpvale\nArchitecture: amd64\n' > "$work/shlibs/debian/control"
    shlibs=$(cd "$work/shlibs" && dpkg-shlibdeps -O "$lib/Stumpvale" "$lib"/*.so 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
    installed=$(du -sk --apparent-size "$usr" | cut -f1)
    cat > "$tree/DEBIAN/control" <<EOF
Package: stumpvale
Version: $version
Architecture: amd64
Maintainer: The Stumpvale developers <packages@stumpvale.example>
Installed-Size: $installed
Depends: ${shlibs:+$shlibs, }libgl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
Recommends: libasound2 | libpulse0, xdg-utils
Suggests: zenity | kdialog
Section: games
Priority: optional
Homepage: https://stumpvale.example/
Description: cricket fielding game: run the batsman out
 A batsman sets off for the crease; you press on the ball with the mouse (or a
 finger on a touch screen), flick it up the screen and throw it at the wicket.
 Hit the stumps before he makes his ground and he is run out.
 .
 A match, a time trial, a single-stump match, practice and a daily challenge;
 balls, stumps and batsmen to buy with the coins scored, trophies, spoken
 commentary in English and Hindi, and a leaderboard on the machine or on a
 Stumpvale server.
EOF
    (cd "$tree" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$tree/DEBIAN/md5sums"
    chmod 0644 "$tree/DEBIAN/control" "$tree/DEBIAN/md5sums"
    deb="$out/stumpvale_${version}_amd64.deb"
    dpkg-deb --root-owner-group -Zxz --build "$tree" "$deb" >/dev/null
    rm -rf "$tree/DEBIAN"
  fi
  if wants tar; then
    step "making the .tar.gz"
    name="stumpvale-$version-linux-x64"
    rm -rf "$work/$name"; cp -a "$usr" "$work/$name"
    mv "$work/$name/games" "$work/$name/bin"
    # Unpacked anywhere, the entry starts the launcher found on the PATH.
    cp tools/packaging/example.stumpvale.Stumpvale.desktop "$work/$name/share/applications/"
    install -m 0644 "$licences/Apache-2.0.txt" "$work/$name/share/doc/stumpvale/"
    cat > "$work/$name/README.txt" <<EOF
Stumpvale $version for Linux (x64)

Start the game with bin/stumpvale, from wherever this folder is. It needs OpenGL 3.3 and an X11 or
XWayland display; the data folder is ~/.local/share/Stumpvale (see share/man/man6/stumpvale.6.gz).
To have it in the application menu, copy share/applications, share/icons and share/metainfo into
~/.local/share and put bin/stumpvale on your PATH, or install the .deb instead.
Licences: share/doc/stumpvale.
EOF
    tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -C "$work" -czf "$out/$name.tar.gz" "$name"
  fi
fi

# ---- Windows and macOS: self-contained builds (ReadyToRun), zipped ----
publish_other() { # RID FOLDER [extra publish options]
  local rid="$1" dest="$2"; shift 2
  dotnet publish src/App -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial "$@" -o "$dest" -nologo -v q \
    -clp:NoSummary >"$work/$rid-build.log" 2>&1 || { cat "$work/$rid-build.log" >&2; fail "the $rid build failed (above)"; }
  rm -f "$dest"/*.pdb
}
zip_folder() { # FOLDER-PARENT NAME ZIP
  (cd "$1" && find "$2" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} + && rm -f "$3" && find "$2" | sort | zip -q -X -y -@ "$3")
}
if wants windows; then
  step "building for Windows x64 (self-contained, ReadyToRun)"
  name="stumpvale-$version-windows-x64"
  dest="$work/$name"
  publish_other win-x64 "$dest" -p:ApplicationIcon="$work/icons/stumpvale.ico"
  cp -r "$licences" "$dest/licences"
  printf 'Stumpvale %s for Windows (x64)\r\n\r\nStart Stumpvale.exe. The data folder is %%APPDATA%%\\Stumpvale. Licences: the licences folder.\r\nThe program is not signed: Windows SmartScreen may ask whether to run it (More info, Run anyway).\r\n' \
    "$version" > "$dest/README.txt"
  zip_folder "$work" "$name" "$out/$name.zip"
fi
if wants macos; then
  for arch in arm64 x64; do
    step "building for macOS $arch (self-contained, ReadyToRun, Stumpvale.app)"
    name="stumpvale-$version-macos-$arch"
    app="$work/$name/Stumpvale.app"
    publish_other "osx-$arch" "$app/Contents/MacOS"
    install -d "$app/Contents/Resources"
    cp "$work/icons/stumpvale.icns" "$app/Contents/Resources/"
    sed "s/@VERSION@/$version/g" tools/packaging/Info.plist > "$app/Contents/Info.plist"
    printf 'APPL????' > "$app/Contents/PkgInfo"
    cp -r "$licences" "$work/$name/licences"
    cat > "$work/$name/README.txt" <<EOF
Stumpvale $version for macOS ($arch)

Drag Stumpvale.app into Applications and open it. The data folder is ~/Library/Application Support/Stumpvale.

This app is not signed with a Developer ID or notarised, so Gatekeeper stops it the first time:
Control-click (or right-click) Stumpvale.app, choose Open, then Open again in the dialog. On macOS 15 and
later, open it once, then choose Open Anyway under System Settings, Privacy & Security. After that it opens
as usual. Licences: the licences folder.
EOF
    zip_folder "$work" "$name" "$out/$name.zip"
  done
fi

# ---- checks with the distribution's own tools ----
if [ "$check" = 1 ] && { wants deb || wants tar; }; then
  step "checking the desktop entry (desktop-file-validate) and the metainfo (appstreamcli validate)"
  desktop-file-validate "$usr/share/applications/example.stumpvale.Stumpvale.desktop"
  appstreamcli validate --no-net --explain "$usr/share/metainfo/example.stumpvale.Stumpvale.metainfo.xml"
  if wants deb; then
    step "checking the .deb (lintian)"
    lintian --info "$deb" || fail "lintian found errors in $deb"
  fi
fi

step "sizes:"
for f in "$out"/*"$version"*; do
  [ -f "$f" ] && printf '  %-44s %6.1f MB\n' "$(basename "$f")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { print b / 1048576 }')"
done
rm -rf "$work/shot-data" "$work/native-build.log"
