#!/usr/bin/env bash
# Prints the release's size and how long each way of starting the app takes to draw its first
# frame, measured from the spawn to the app's "First frame drawn" line, under a private Xvfb:
#   packaging/measure-launch.sh DIST_DIR VERSION
set -euo pipefail
dist=$(realpath "$1")
version="$2"
top=$(cd "$(dirname "$0")/.." && pwd)
command -v Xvfb >/dev/null || { echo "measure: Xvfb is not installed" >&2; exit 1; }
work=$(mktemp -d)
exec 3> >(cat > "$work/display")
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 1 500); do [ -s "$work/display" ] && break; sleep 0.01; done
export DISPLAY=":$(head -n 1 "$work/display")"

# One start: the milliseconds from spawn to the first drawn frame.
first_frame_ms() {
  local log="$work/app.log"
  rm -f "$log"
  local t0=$(date +%s%N)
  "$@" --data-dir "$work/data" --no-sound --log-file "$log" --quit-after 30 >/dev/null 2>&1 &
  local pid=$!
  for _ in $(seq 1 3000); do
    if [ -f "$log" ] && grep -q "First frame drawn" "$log"; then
      echo $(( ($(date +%s%N) - t0) / 1000000 ))
      kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null || true
      return
    fi
    sleep 0.01
  done
  kill "$pid" 2>/dev/null; echo "timeout"
}

median_of_three() {
  local a b c
  a=$(first_frame_ms "$@"); b=$(first_frame_ms "$@"); c=$(first_frame_ms "$@")
  printf '%s\n' "$a" "$b" "$c" | sort -n | sed -n 2p
}

deb="$dist/drums_${version}_amd64.deb"
[ -f "$deb" ] && echo "size: package $(du -b "$deb" | cut -f1 | awk '{ printf "%.1f MB", $1 / 1048576 }')"
echo "size: self-contained folder $(du -sb "$dist/drums-$version-linux-x64" | cut -f1 | awk '{ printf "%.1f MB", $1 / 1048576 }')"
(cd "$top" && dotnet build src/Drums -nologo -v quiet >/dev/null)
installed=$(median_of_three "$dist/drums-$version-linux-x64/Drums")
built=$(cd "$top" && median_of_three dotnet run --no-build --project src/Drums --)
echo "launch to first frame (median of 3): self-contained ${installed} ms, dotnet run ${built} ms"
