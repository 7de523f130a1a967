#!/usr/bin/env bash
# Runs every test, then the release check (the Linux archive unpacked into an empty folder starts to the main
# menu). Window tests need a display: under no display, Xvfb provides one.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
display() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
  else
    "$@"
  fi
}
display dotnet test Trevanto.sln -c Release --logger "console;verbosity=normal"
display bash scripts/release-check.sh
