#!/usr/bin/env bash
# Builds the game's downloads into dist/ (or $DIST): a Linux x64 archive, a Windows x64 zip and a
# macOS arm64 app bundle, each self-contained and built in its own folder.
#   bash tools/package.sh [linux] [windows] [macos]     (none named: all three)
# The version comes from <Version> in Directory.Build.props; the icons are drawn by the game itself.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

project=src/Desktop/BusRoute.Desktop.csproj
appid=example.busroute.busroute
version=$(dotnet msbuild "$project" -getProperty:Version)
# the release date is the day of the commit built, so the same tree gives the same metadata
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
dist=${DIST:-$root/dist}
work=$dist/.work
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux windows macos)
for p in "${platforms[@]}"; do
  case $p in linux|windows|macos) ;; *) echo "package: unknown platform '$p' (linux, windows, macos)" >&2; exit 2 ;; esac
done
echo "package: BusRoute $version ($date): ${platforms[*]}"
rm -rf "$work"
mkdir -p "$work"

# the icons, drawn by the game's own code (no window needed)
dotnet build "$project" -c Release -v q -nologo >/dev/null
dotnet src/Desktop/bin/Release/net10.0/busroute.dll --write-icons "$work/icons" >/dev/null

fill() { sed -e "s/@APPID@/$appid/g" -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$1" >"$2"; }

# self-contained, for one platform, in that platform's own folders
publish() {
  local rid=$1 out=$2; shift 2
  dotnet publish "$project" -c Release -r "$rid" --self-contained -v q -nologo -o "$out" "$@" >/dev/null
  rm -f "$out"/*.pdb
}

for p in "${platforms[@]}"; do
  case $p in
  linux)
    name=BusRoute-$version-linux-x64
    dir=$work/$name
    publish linux-x64 "$dir"
    share=$dir/share
    mkdir -p "$share/applications" "$share/metainfo"
    fill tools/packaging/busroute.desktop.in "$share/applications/$appid.desktop"
    fill tools/packaging/busroute.metainfo.xml.in "$share/metainfo/$appid.metainfo.xml"
    for f in "$work"/icons/busroute-*.png; do
      s=$(basename "$f" .png); s=${s#busroute-}
      mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
      cp "$f" "$share/icons/hicolor/${s}x${s}/apps/$appid.png"
    done
    desktop-file-validate "$share/applications/$appid.desktop"
    appstreamcli validate --no-net "$share/metainfo/$appid.metainfo.xml"
    tar -C "$work" -czf "$dist/$name.tar.gz" "$name"
    echo "package: $dist/$name.tar.gz"
    ;;
  windows)
    name=BusRoute-$version-windows-x64
    publish win-x64 "$work/$name" -p:ApplicationIcon="$work/icons/busroute.ico"
    rm -f "$dist/$name.zip"
    (cd "$work" && zip -qr "$dist/$name.zip" "$name")
    echo "package: $dist/$name.zip"
    ;;
  macos)
    name=BusRoute-$version-macos-arm64
    app=$work/$name/BusRoute.app
    mkdir -p "$app/Contents/Resources"
    publish osx-arm64 "$app/Contents/MacOS"
    fill tools/packaging/Info.plist.in "$app/Contents/Info.plist"
    cp "$work/icons/busroute.icns" "$app/Contents/Resources/busroute.icns"
    rm -f "$dist/$name.zip"
    # zip keeps the executable's mode, which the bundle needs
    (cd "$work/$name" && zip -qry "$dist/$name.zip" BusRoute.app)
    echo "package: $dist/$name.zip"
    ;;
  esac
done
