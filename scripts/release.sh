#!/usr/bin/env bash
# Builds the release archives: the game, self-contained and compiled ahead (ReadyToRun), for Linux x64, Windows
# x64 and macOS arm64 and x64, and the server, self-contained for Linux x64 with an example systemd unit.
# Usage: bash scripts/release.sh [-o OUT] [-v VERSION] [TARGET ...]
#   TARGET: linux-x64 win-x64 osx-arm64 osx-x64 server-linux-x64 (default: all of them); OUT: artifacts/release
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/artifacts/release"
version=""
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    -o) out=$2; shift 2 ;;
    -v) version=$2; shift 2 ;;
    linux-x64|win-x64|osx-arm64|osx-x64|server-linux-x64) targets+=("$1"); shift ;;
    *) echo "release.sh: unknown argument $1 (targets: linux-x64 win-x64 osx-arm64 osx-x64 server-linux-x64)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64 osx-x64 server-linux-x64)
if [ -z "$version" ]; then
  version=$(git -C "$root" describe --tags --always --dirty 2>/dev/null || echo dev)
  [[ $version =~ ^[0-9]+\.[0-9] ]] || version="0.1.0-$version"
fi
mkdir -p "$out"
out=$(cd "$out" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
today=$(date -u +%Y-%m-%d)

publish() { # project rid folder
  dotnet publish "$root/$1" -c Release -r "$2" --self-contained -p:PublishReadyToRun=true \
    -o "$3" -v q -nologo >"$stage/publish-$2.log" 2>&1 \
    || { cat "$stage/publish-$2.log" >&2; echo "release.sh: publishing $1 for $2 failed" >&2; exit 1; }
  rm -f "$3"/*.pdb
}

assets() { # folder: the game's assets, without the contact sheet
  mkdir -p "$1"
  cp -r "$root"/assets/. "$1"
  rm -f "$1/contact-sheet.png"
}

tgz() { # archive folder-inside-stage
  tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$1" "$2"
}

zipdir() { # archive folder-inside-stage (python's zipfile keeps the exec bits, no zip tool needed)
  python3 - "$1" "$stage" "$2" <<'PY'
import os, sys, zipfile
archive, base, top = sys.argv[1:]
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for dirpath, dirs, files in os.walk(os.path.join(base, top)):
        dirs.sort()
        for f in sorted(files):
            p = os.path.join(dirpath, f)
            info = zipfile.ZipInfo.from_file(p, os.path.relpath(p, base))
            info.compress_type = zipfile.ZIP_DEFLATED
            with open(p, "rb") as fh:
                z.writestr(info, fh.read(), compresslevel=9)
PY
}

linux() {
  local d="$stage/trevanto"
  publish src/Trevanto.Desktop linux-x64 "$d"
  assets "$d/assets"
  mkdir -p "$d/share/applications" "$d/share/metainfo"
  cp "$root/packaging/linux/org.trevanto.Trevanto.desktop" "$d/share/applications/"
  sed -e "s|@VERSION@|$version|" -e "s|@DATE@|$today|" "$root/packaging/linux/org.trevanto.Trevanto.metainfo.xml" \
    >"$d/share/metainfo/org.trevanto.Trevanto.metainfo.xml"
  for s in 16 24 32 48 64 128 256 512; do
    mkdir -p "$d/share/icons/hicolor/${s}x$s/apps"
    cp "$root/packaging/icons/trevanto-$s.png" "$d/share/icons/hicolor/${s}x$s/apps/org.trevanto.Trevanto.png"
  done
  cp "$root/packaging/icons/trevanto-256.png" "$d/trevanto.png"
  install -m 755 "$root/packaging/linux/install-desktop-entry.sh" "$d/"
  echo "$version" >"$d/VERSION"
  tgz "$out/trevanto-linux-x64.tar.gz" trevanto
  rm -rf "$d"
}

windows() {
  local d="$stage/Trevanto"
  publish src/Trevanto.Desktop win-x64 "$d"
  assets "$d/assets"
  echo "$version" >"$d/VERSION"
  rm -f "$out/trevanto-win-x64.zip"
  zipdir "$out/trevanto-win-x64.zip" Trevanto
  rm -rf "$d"
}

macos() { # rid: an application bundle Trevanto.app
  local app="$stage/Trevanto.app"
  publish src/Trevanto.Desktop "$1" "$app/Contents/MacOS"
  # Resources hold the assets; the game looks for them beside its executable, where a link points there.
  assets "$app/Contents/Resources/assets"
  ln -s ../Resources/assets "$app/Contents/MacOS/assets"
  cp "$root/packaging/icons/trevanto.icns" "$app/Contents/Resources/"
  sed "s|@VERSION@|${version%%-*}|g" "$root/packaging/macos/Info.plist" >"$app/Contents/Info.plist"
  printf 'APPL????' >"$app/Contents/PkgInfo"
  tgz "$out/trevanto-$1.tar.gz" Trevanto.app
  rm -rf "$app"
}

server() {
  local d="$stage/trevanto-server"
  publish src/Trevanto.Server linux-x64 "$d"
  cp "$root/packaging/server/trevanto-server.service" "$d/"
  echo "$version" >"$d/VERSION"
  tgz "$out/trevanto-server-linux-x64.tar.gz" trevanto-server
  rm -rf "$d"
}

for t in "${targets[@]}"; do
  case "$t" in
    linux-x64) linux ;;
    win-x64) windows ;;
    osx-arm64|osx-x64) macos "$t" ;;
    server-linux-x64) server ;;
  esac
done
cd "$out" && for t in "${targets[@]}"; do
  f=trevanto-$t.tar.gz
  [ "$t" = win-x64 ] && f=trevanto-win-x64.zip
  [ "$t" = server-linux-x64 ] && f=trevanto-server-linux-x64.tar.gz
  printf '%-36s %s\n' "$f" "$(du -h "$f" | cut -f1)"
done
