#!/usr/bin/env bash
# Runs Zunda with its embedded backend. Prepares what a fresh machine lacks first (Debian packages when
# root, the offline basemap data), then builds and starts the window. Extra arguments go to the app.
set -u
cd "$(dirname "$0")"
bash scripts/deps.sh
exec dotnet run --project src/Zunda.Desktop -c Release -- "$@"
