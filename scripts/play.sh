#!/usr/bin/env bash
# Installs what is missing, builds, starts the local servers and opens the game window.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
scripts/setup.sh
dotnet build src/Game/Game.csproj -c Release -nologo -v:q
exec dotnet artifacts/bin/Game/release/quennbrook.dll "$@"
