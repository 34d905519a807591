#!/usr/bin/env bash
# Builds the release archives: tools/release.sh VERSION [RID...]
#
# For each runtime (default: linux-x64 win-x64 osx-x64 osx-arm64) a self-contained, ReadyToRun publish of
# the program (one composite image with the runtime, as src/Thumpmeter/Thumpmeter.csproj sets it) with its
# native libraries, fonts, icon, shipped files and resources, plus the README, the licences and a first-start
# note, packed as dist/Thumpmeter-VERSION-RID.tar.gz (.zip for Windows). Prints "figure release-size-RID MB MB"
# per archive. DIST_DIR moves the output folder; the console access code is taken from ConsoleAccessCode or
# THUMPMETER_CONSOLE_CODE in the environment, as in any build.
#
# Not trimmed: the JSON of the preferences and catalogue, the plugin registry and the command line reach types
# by reflection. Measured on linux-x64 (before the composite image): trimming halves the unpacked folder (96 MB
# to 46 MB) but gives 15 trim warnings, and the trimmed program loses plugin members it finds by name
# (NoSuchFieldError, NoSuchMethodError).
set -euo pipefail

usage="usage: tools/release.sh VERSION [RID...]   (VERSION like 1.2.0 or 1.2.0-beta.1)"
version=${1:-}
if [ -z "$version" ] || ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "$usage" >&2
  exit 2
fi
shift
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-x64 osx-arm64)

root=$(cd "$(dirname "$0")/.." && pwd)
dist=${DIST_DIR:-$root/dist}
mkdir -p "$dist"
dist=$(cd "$dist" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

# The runtime's own licence and notices ship in its package, which the publish has just fetched.
runtime_notices() {
  local rid=$1 packages
  packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
  find "$packages/microsoft.netcore.app.runtime.$rid" -maxdepth 2 -name "$2" 2>/dev/null | sort | tail -1
}

pack_zip() {
  local folder=$1 archive=$2
  if command -v zip >/dev/null 2>&1; then
    (cd "$(dirname "$folder")" && zip -qr -X "$archive" "$(basename "$folder")")
  else
    python3 - "$folder" "$archive" <<'PY'
import os, sys, zipfile
folder, archive = sys.argv[1], sys.argv[2]
base = os.path.dirname(folder)
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED) as z:
    for top, dirs, files in os.walk(folder):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(top, name)
            z.write(path, os.path.relpath(path, base))
PY
  fi
}

for rid in "${rids[@]}"; do
  case $rid in
    linux-*) os=linux ;;
    win-*) os=windows ;;
    osx-*) os=macos ;;
    *) echo "unknown runtime '$rid' (expected linux-x64, win-x64, osx-x64 or osx-arm64)" >&2; exit 2 ;;
  esac
  name="Thumpmeter-$version-$rid"
  out="$stage/$name"
  echo "publishing $name"
  dotnet publish "$root/src/Thumpmeter" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:Version="$version" -p:DebugType=none -p:DebugSymbols=false \
    -o "$out" -nologo -v:q

  cp "$root/README.md" "$out/README.md"
  cp "$root/packaging/LICENSE.txt" "$root/packaging/THIRD-PARTY-NOTICES.txt" "$out/"
  cp -r "$root/packaging/licenses" "$out/licenses"
  cp "$(runtime_notices "$rid" LICENSE.TXT)" "$out/licenses/dotnet-LICENSE.txt"
  cp "$(runtime_notices "$rid" THIRD-PARTY-NOTICES.TXT)" "$out/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$root/packaging/first-start/$os.txt" "$out/FIRST-START.txt"
  if [ "$os" = linux ]; then
    cp "$root/packaging/linux/thumpmeter.desktop" "$root/packaging/linux/install-desktop-entry.sh" "$out/"
    chmod +x "$out/install-desktop-entry.sh" "$out/Thumpmeter"
  fi

  # A package update that moves a native library, or a file left out of the publish, must not ship a program
  # that cannot start: every archive has these.
  case $os in
    linux) natives=(Thumpmeter libraylib.so libminiaudio.so) ;;
    windows) natives=(Thumpmeter.exe raylib.dll miniaudio.dll) ;;
    macos) natives=(Thumpmeter libraylib.dylib libminiaudio.dylib) ;;
  esac
  for needed in "${natives[@]}" Thumpmeter.dll README.md LICENSE.txt THIRD-PARTY-NOTICES.txt FIRST-START.txt \
      licenses/dotnet-LICENSE.txt Fonts/NotoSans-Regular.ttf Fonts/WenQuanYiMicroHei.ttf Icons/thumpmeter.png \
      ShippedFiles/app_config.json ShippedFiles/default_storage_config.json Resources; do
    if [ ! -e "$out/$needed" ]; then
      echo "$name lacks $needed: not packed" >&2
      exit 1
    fi
  done

  if [ "$os" = windows ]; then
    archive="$dist/$name.zip"
    rm -f "$archive"
    pack_zip "$out" "$archive"
  else
    archive="$dist/$name.tar.gz"
    tar -C "$stage" -czf "$archive" "$name"
  fi
  rm -rf "$out"
  size=$(du -m "$archive" | cut -f1)
  echo "figure release-size-$rid $size MB"
done
echo "archives in $dist"
