#!/usr/bin/env bash
# Installs the run-time libraries the window needs (when missing), builds and plays.
# The game is published ahead-of-time compiled (ReadyToRun) into out/game: without it, compiling the
# game's code at start-up takes about half a second before the first frame.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/install-deps.sh
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
dotnet publish src/Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o out/game --nologo -v quiet >&2
out/game/ParkourLaps "$@"
