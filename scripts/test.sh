#!/usr/bin/env bash
# Runs the whole test suite. On a fresh Debian or Ubuntu machine it first installs what the window tests
# need (a virtual X server and the UI font) and what the scores server's tests need (PostgreSQL, whose
# throwaway cluster the tests start themselves, Chromium with its driver, redis-server, nginx and systemd's
# systemd-analyze); the .NET 10 SDK restores everything else from NuGet.
set -euo pipefail
cd "$(dirname "$0")/.."
need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# The scores server's tests run a throwaway PostgreSQL cluster and drive the web page in headless Chromium.
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || command -v initdb >/dev/null 2>&1 || need+=(postgresql)
command -v chromium >/dev/null 2>&1 || need+=(chromium)
command -v chromedriver >/dev/null 2>&1 || need+=(chromium-driver)
# Two scores servers share live online matches through a throwaway redis-server the test starts.
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
# The scores server's release is checked with systemd-analyze and run behind an nginx the test starts itself.
[ -x /usr/sbin/nginx ] || command -v nginx >/dev/null 2>&1 || need+=(nginx)
command -v systemd-analyze >/dev/null 2>&1 || need+=(systemd)
# The players' release (scripts/release.sh) has its menu entry and AppStream description validated.
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
# ... and its window's class and icon read with xprop.
command -v xprop >/dev/null 2>&1 || need+=(x11-utils)
# One online match is played between network namespaces linked by vde2's switch and wire filter (delay and jitter)
# with nftables rules for the loss.
command -v ip >/dev/null 2>&1 || need+=(iproute2)
command -v wirefilter >/dev/null 2>&1 || need+=(vde2)
command -v nft >/dev/null 2>&1 || need+=(nftables)
if [ ${#need[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1; then
    sudo=""
    [ "$(id -u)" -ne 0 ] && sudo="sudo"
    echo "installing ${need[*]} ..."
    $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "note: please install ${need[*]} (the window tests start a virtual X server)" >&2
  fi
fi
exec dotnet test tests/Kestrovi.Tests "$@"
