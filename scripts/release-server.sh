#!/usr/bin/env bash
# Builds the scores server as a self-contained linux-x64 release (no .NET needed where it runs) and packs it with
# its systemd unit, the sample nginx block and a settings file into one archive:
#   OUT/kestrovi-scores-REV-linux-x64.tar.gz, holding the folder kestrovi-scores/ (unpack it into /opt).
# OUT is dist/ unless --out names another folder; the archive's path is the last line printed.
# The build goes to a folder of its own, so it never touches the build outputs of a test run or an IDE.
set -euo pipefail
cd "$(dirname "$0")/.."
out=dist
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "release-server.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    *) echo "release-server.sh: unknown option \"$1\" (usage: release-server.sh [--out DIR])" >&2; exit 2 ;;
  esac
done
command -v dotnet >/dev/null 2>&1 || { echo "release-server.sh: the .NET SDK (dotnet) is needed to build the release" >&2; exit 2; }
rev=$(git rev-parse --short HEAD 2>/dev/null || echo dev)
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/kestrovi-scores-release.XXXXXX")
trap 'rm -rf "$work"' EXIT
stage="$work/stage/kestrovi-scores"
mkdir -p "$stage"

dotnet publish src/Kestrovi.Scores/Kestrovi.Scores.csproj -c Release -r linux-x64 --self-contained true \
  -p:DebugType=none -p:GenerateDocumentationFile=false --artifacts-path "$work/artifacts" -o "$stage" -nologo -v q

# What an operator needs beside the program; the settings file holds the key, so it is the owner's alone.
cp deploy/kestrovi-scores.service deploy/nginx-kestrovi-scores.conf "$stage/"
chmod 600 "$stage/scores.cfg"
chmod 644 "$stage/kestrovi-scores.service" "$stage/nginx-kestrovi-scores.conf"
chmod 755 "$stage/Kestrovi.Scores"

archive="$out/kestrovi-scores-$rev-linux-x64.tar.gz"
tar -C "$work/stage" --owner=0 --group=0 --numeric-owner -czf "$archive" kestrovi-scores
echo "release-server.sh: $(du -h "$archive" | cut -f1) ($(find "$stage" -type f | wc -l) files)"
echo "$archive"
