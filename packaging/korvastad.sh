#!/bin/sh
# Starts the game from wherever it was unpacked or installed, also through a link such as /usr/bin/korvastad.
here=$(dirname "$(readlink -f "$0")")
exec "$here/game/Korvastad" "$@"
