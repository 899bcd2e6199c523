#!/usr/bin/env bash
# Installs the Debian packages the desktop and its tests need (PostgreSQL and HAProxy for the shared-store tests),
# when they are missing and we may.
set -u
bash "$(dirname "$0")/fetch-geodata.sh"
need=()
for pkg in xvfb xauth libgl1-mesa-dri xdotool fontconfig fonts-dejavu-core x11-apps imagemagick gpsd gpsd-clients postgresql haproxy; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  echo "Missing Debian packages: ${need[*]} (install them with apt-get as root)" >&2
  exit 0
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq >/dev/null 2>&1 || true
apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 \
  || echo "apt-get could not install: ${need[*]}" >&2
