#!/usr/bin/env bash
# Installs the run-time libraries the window needs (when missing), builds and plays.
# The game is published ahead-of-time compiled (ReadyToRun) into out/game: without it, compiling the
# game's code at start-up takes about half a second before the first frame. Where that build cannot be
# made (no ahead-of-time compiler package can be fetched), the plain build runs instead.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/install-deps.sh
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
if dotnet publish src/Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o out/game --nologo -v quiet >&2; then
    out/game/ParkourLaps "$@"
else
    echo "play.sh: the ahead-of-time build could not be made; running the plain build" >&2
    dotnet run -c Release --project src/Desktop -- "$@"
fi
