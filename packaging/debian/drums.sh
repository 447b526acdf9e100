#!/bin/sh
# Starts the installed app; works from any prefix the package was unpacked into.
self=$(readlink -f "$0")
exec "${self%/bin/*}/lib/drums/Drums" "$@"
