#!/bin/sh
# Starts the game from the folder this launcher is installed in (/usr/bin beside /usr/lib/stumpvale, or bin/ of an
# unpacked archive), wherever that is.
here=$(dirname "$(readlink -f "$0")")
exec "$here/../lib/stumpvale/Stumpvale" "$@"
