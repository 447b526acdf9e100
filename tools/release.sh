#!/usr/bin/env bash
# Makes the release: a self-contained build per platform with the assets beside it, an archive of
# each, and for linux-x64 a Debian package. Usage:
#   tools/release.sh [--out DIR] [--version X.Y.Z] [--no-deb] [--measure] [RID ...]
# (--measure also prints the sizes and the launch-to-first-frame time beside dotnet run's)
# RIDs default to linux-x64; win-x64 and osx-arm64 build the same way (their native raylib and
# SDL3 come from the packages) but cannot be started on this machine.
set -euo pipefail
top=$(cd "$(dirname "$0")/.." && pwd)
out="$top/dist"
version="0.1.0"
deb=1
measure=0
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    --version) version="$2"; shift 2 ;;
    --no-deb) deb=0; shift ;;
    --measure) measure=1; shift ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "release: unknown option $1" >&2; exit 2 ;;
    *) rids+=("$1"); shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
if ! [[ "$version" =~ ^[0-9]+(\.[0-9]+)*$ ]]; then
  echo "release: --version must be digits and dots, not '$version'" >&2
  exit 2
fi
mkdir -p "$out"

size() { du -sb "$1" | cut -f1 | awk '{ printf "%.1f MB", $1 / 1048576 }'; }

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "release: no native libraries for '$rid'; choose linux-x64, win-x64 or osx-arm64" >&2; exit 2 ;;
  esac
  name="drums-$version-$rid"
  app="$out/$name"
  rm -rf "$app"
  # Trimming in partial mode: the framework is trimmed, our own assemblies and the packages stay
  # whole, because the scene runtime and the JSON reader find members by reflection. The trim
  # analyser's warnings are about exactly that reflection, so they do not fail this build.
  # Its own build folders, so a release never mixes with (or overwrites) the developer build.
  # Compiled ahead (ReadyToRun): trimming strips the framework's own precompiled code, and
  # without it the first frame came 20-30 % later and the first strikes met the JIT.
  dotnet publish "$top/src/Drums/Drums.csproj" -c Release -r "$rid" --self-contained true \
    --artifacts-path "$out/.build" \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true -p:PublishReadyToRun=true \
    -p:TreatWarningsAsErrors=false -p:SuppressTrimAnalysisWarnings=true \
    -p:DebugType=none -p:Version="$version" -o "$app" -nologo -v quiet
  install -m 644 "$top/LICENSE" "$app/LICENSE"
  if [ "$rid" = win-x64 ]; then
    (cd "$out" && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name" >/dev/null)
    echo "release: $out/$name.zip ($(size "$out/$name.zip"); unpacked $(size "$app"))"
  else
    tar -C "$out" --sort=name --owner=0 --group=0 --mtime=@0 -czf "$out/$name.tar.gz" "$name"
    echo "release: $out/$name.tar.gz ($(size "$out/$name.tar.gz"); unpacked $(size "$app"))"
  fi

  if [ "$rid" = linux-x64 ] && [ $deb = 1 ]; then
    if ! command -v dpkg-deb >/dev/null; then
      echo "release: dpkg-deb is not here; no Debian package made" >&2
      continue
    fi
    "$top/packaging/debian/build-deb.sh" "$app" "$version" "$out"
  fi
done

# --measure: the package's size and its launch-to-first-frame time beside dotnet run's.
if [ $measure = 1 ] && [[ " ${rids[*]} " == *" linux-x64 "* ]]; then
  "$top/packaging/measure-launch.sh" "$out" "$version"
fi
