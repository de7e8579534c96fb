#!/usr/bin/env bash
# Runs the tests. Installs what they need (ffmpeg, openssl; for the window tier Xvfb, Mesa, xdotool) when it is missing.
#   ./test.sh              every tier: headless (engine, game, desktop units) and window (the real executable under Xvfb)
#   ./test.sh --headless   the headless tiers only: no display needed
# Other arguments go to `dotnet test` (e.g. --filter Name~Wardrobe).
set -euo pipefail
cd "$(dirname "$0")"
filter=()
if [[ "${1:-}" == "--headless" ]]; then
  shift
  filter=(--filter "Tier!=Window")
  ./scripts/install-deps.sh
else
  ./scripts/install-deps.sh --test
fi
export CI="${CI:-true}"
dotnet test ParkourLaps.slnx -c Release --logger "console;verbosity=normal" "${filter[@]}" "$@"
