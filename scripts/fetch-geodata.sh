#!/usr/bin/env bash
# Places the offline basemap's data set (Natural Earth 1:10m land and countries, as TopoJSON from
# the world-atlas npm package, public domain data) in .data/geodata. Does nothing when present.
set -u
cd "$(dirname "$0")/.."
target=.data/geodata
[ -s "$target/countries-10m.json" ] && exit 0
if ! command -v npm >/dev/null 2>&1; then
  echo "npm not found: the offline basemap will draw water and graticule only" >&2
  exit 0
fi
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
if (cd "$work" && npm pack --silent world-atlas@2.0.2 >/dev/null 2>&1) \
   && tar -xzf "$work"/world-atlas-2.0.2.tgz -C "$work" package/countries-10m.json package/LICENSE; then
  mkdir -p "$target"
  cp "$work/package/LICENSE" "$target/LICENSE.world-atlas"
  mv "$work/package/countries-10m.json" "$target/countries-10m.json.tmp"
  mv "$target/countries-10m.json.tmp" "$target/countries-10m.json"
else
  echo "could not fetch world-atlas: the offline basemap will draw water and graticule only" >&2
fi
exit 0
