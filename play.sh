#!/usr/bin/env bash
# Installs the run-time libraries the window needs (when missing), builds and plays.
# The game is published as a native executable into out/game: compiled ahead of time to machine code, so the process
# carries no JIT and no IL assemblies (about 40 MB less resident memory) and starts without compiling anything.
# Where that cannot be made (no C toolchain to link it, no compiler package), the ReadyToRun build is published
# instead, and where that cannot be made either, the plain build runs. One line on stderr says which runs.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/install-deps.sh
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
publish() {
    # A folder left by the other build form would keep its stale files beside the new ones.
    rm -rf out/game
    dotnet publish src/Desktop -c Release -r "$rid" "$@" -o out/game --nologo -v quiet >&2
}
if ./scripts/install-deps.sh --native >&2 && publish -p:PublishAot=true; then
    echo "play.sh: running the native build (out/game/ParkourLaps)" >&2
elif publish --self-contained false -p:PublishReadyToRun=true; then
    echo "play.sh: the native build could not be made; running the ReadyToRun build (out/game/ParkourLaps)" >&2
else
    echo "play.sh: no ahead-of-time build could be made; running the plain build" >&2
    exec dotnet run -c Release --project src/Desktop -- "$@"
fi
exec out/game/ParkourLaps "$@"
