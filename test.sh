#!/usr/bin/env bash
# Runs every test. Installs what the window smoke tests need (Xvfb, Mesa, xdotool) when it is missing.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/install-deps.sh --test
export CI="${CI:-true}"
dotnet test ParkourLaps.slnx -c Release --logger "console;verbosity=normal" "$@"
