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
# A --filter of the caller's joins the headless tier's filter (dotnet test takes only one).
rest=()
while [[ $# -gt 0 ]]; do
  if [[ "$1" == "--filter" && $# -ge 2 && ${#filter[@]} -gt 0 ]]; then
    filter=(--filter "(${filter[1]})&($2)")
    shift 2
  else
    rest+=("$1")
    shift
  fi
done
# The three test projects run side by side and their lines interleave; when any of them fails, the failures are
# printed again at the very end, so the tail of a long log says what broke.
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
set +e
dotnet test ParkourLaps.slnx -c Release --logger "console;verbosity=normal" "${filter[@]}" "${rest[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
if [[ $rc -ne 0 ]]; then
  echo
  echo "=== what failed (exit $rc) ==="
  grep -E -A 14 '^\s*Failed [A-Za-z_]|\[FAIL\]|Test host process crashed|Test Run Aborted|error [A-Z]+[0-9]+:|^\s*(Failed|Passed)!' "$log" | cut -c1-400 | tail -n 300
fi
exit $rc
