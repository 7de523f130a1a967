#!/usr/bin/env bash
# Regenerates every generated asset: sprites, particle effects and the contact sheet (ArtGen),
# then sounds, music and voices (AudioGen).
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
dotnet run -c Release --project tools/ArtGen/ArtGen.csproj -- "$root/assets"
bash tools/AudioGen/generate.sh
