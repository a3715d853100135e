#!/usr/bin/env bash
# Installs what a fresh machine lacks for the game and its tests: the virtual screen for the window tests,
# xclip (which reads the clipboard the game fills), the browser for the sign-in and board page tests,
# PostgreSQL for the account store and board tests, Redis and its Sentinel for the shared-board and failover tests,
# docker-compose (only its config check: no container engine runs here), iproute2 and curl for the tests
# that reach the server from a network namespace, and clang with zlib, with which tools/run.sh compiles the
# game into a native program; for tools/package.sh, Debian's packaging tools and checkers (dpkg-dev,
# lintian, desktop-file-utils, appstream) and zip; and the D-Bus daemon for the desktop notification test's own
# session bus.
set -eu
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ -x /usr/bin/chromium ] || need+=(chromium)
[ -x /usr/lib/postgresql/15/bin/postgres ] || need+=(postgresql-15)
command -v xclip >/dev/null 2>&1 || need+=(xclip)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
command -v redis-sentinel >/dev/null 2>&1 || need+=(redis-sentinel)
command -v docker-compose >/dev/null 2>&1 || need+=(docker-compose)
command -v clang >/dev/null 2>&1 || need+=(clang)
[ -f /usr/include/zlib.h ] || need+=(zlib1g-dev)
command -v ip >/dev/null 2>&1 || need+=(iproute2)
command -v curl >/dev/null 2>&1 || need+=(curl)
command -v dpkg-shlibdeps >/dev/null 2>&1 || need+=(dpkg-dev)
command -v strip >/dev/null 2>&1 || need+=(binutils)
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "setup: installing what this machine lacks with apt-get (${need[*]}); the first time this takes a minute or two" >&2
    apt-get update -qq >/dev/null 2>&1 || true
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 || echo "setup: could not install ${need[*]}; the tests that need them will fail" >&2
  else
    echo "setup: missing ${need[*]} (install them with apt-get as root); the tests that need them will fail" >&2
  fi
fi
