#!/usr/bin/env bash
# Installs the run-time libraries the window needs (when missing), builds and plays.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/install-deps.sh
dotnet run -c Release --project src/Desktop -- "$@"
