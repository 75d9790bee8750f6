#!/usr/bin/env bash
# Builds the release for Linux players: one archive, DIR/kestrovi-VERSION-linux-x64.tar.gz (DIR is dist/ unless
# --out says otherwise), holding the game with its own .NET runtime (no .NET install needed on the player's
# machine), the launcher, a desktop menu entry and its installer, the icon in every size, the AppStream
# description and a README for players. Needs the .NET 10 SDK; the runtime packs come from NuGet.
#
#   scripts/release.sh [--out DIR] [--no-ready-to-run] [--no-trim]
#
# By default the game's own code is compiled ahead of time (ReadyToRun) and the .NET libraries are trimmed to what
# the game uses (TrimMode=partial: the game's own assemblies, which it reads through reflection, are kept whole).
# The two switches build without either, to measure them; the README's Performance section has the figures.
set -euo pipefail
cd "$(dirname "$0")/.."
out=dist
r2r=true
trim=true
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "release: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    --no-ready-to-run) r2r=false; shift ;;
    --no-trim) trim=false; shift ;;
    *) echo "release: unknown option \"$1\" (options: --out DIR, --no-ready-to-run, --no-trim)" >&2; exit 2 ;;
  esac
done

version=$(sed -n 's/.*APP_VERSION = "\(.*\)";.*/\1/p' src/Kestrovi/core/Config.cs)
[ -n "$version" ] || { echo "release: no APP_VERSION in src/Kestrovi/core/Config.cs" >&2; exit 1; }
name=kestrovi-$version-linux-x64
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stage=$work/$name

# A build folder of its own, so the release never mixes with (or disturbs) the working tree's bin and obj.
dotnet publish src/Kestrovi -c Release -r linux-x64 --self-contained --nologo -v quiet \
  --artifacts-path "$work/build" -o "$stage/lib" \
  -p:PublishReadyToRun=$r2r -p:PublishTrimmed=$trim -p:TrimMode=partial \
  -p:JsonSerializerIsReflectionEnabledByDefault=true -p:SuppressTrimAnalysisWarnings=true -p:DebugType=none

id=example.kestrovi.Kestrovi
pack=packaging/linux
install -m 755 "$pack/kestrovi" "$pack/install.sh" "$stage/"
sed -e "s/@VERSION@/$version/g" "$pack/README.txt" > "$stage/README.txt"
install -d "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons/hicolor"
install -m 644 "$pack/$id.desktop" "$stage/share/applications/"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$pack/$id.metainfo.xml" > "$stage/share/metainfo/$id.metainfo.xml"
# The icon is drawn by the game itself, as all its art is.
"$stage/lib/Kestrovi" --icons "$stage/share/icons/hicolor" > /dev/null

mkdir -p "$out"
archive=$(cd "$out" && pwd)/$name.tar.gz
tar -C "$work" --owner=0 --group=0 --numeric-owner --sort=name --mtime="$date 00:00Z" -czf "$archive" "$name"
echo "release: $archive ($(du -k "$archive" | cut -f1) KB; unpacked $(du -sk "$stage" | cut -f1) KB; ReadyToRun $r2r, trimmed $trim)"
