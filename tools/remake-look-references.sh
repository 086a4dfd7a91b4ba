#!/usr/bin/env bash
# Remakes the kept look references (tests/references/look/*.png) from the current build: the model contact
# sheet and the first and standard battles at their start cameras, drawn offscreen at 1280 x 720.
# Run it after a change that is meant to alter the look (multisampling, new model assets), look at the
# pictures, and commit them with the change.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Corvel.sln -c Release -nologo -v quiet
CORVEL_REMAKE_LOOK=1 SDL_VIDEODRIVER=offscreen SDL_AUDIODRIVER=dummy \
  dotnet test tests/Corvel.Game.Tests -c Release --no-build --filter "FullyQualifiedName~LookReferenceTests"
ls -l tests/references/look
