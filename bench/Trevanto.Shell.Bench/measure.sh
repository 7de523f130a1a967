#!/usr/bin/env bash
# Start-up time to the main menu, and processor use while the main menu and a game wait for input, under Xvfb.
# Usage: bash bench/Trevanto.Shell.Bench/measure.sh   (builds Release first)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build "$root/src/Trevanto.Desktop" -c Release -v q >/dev/null
app="$root/src/Trevanto.Desktop/bin/Release/net10.0/Trevanto.dll"
export TREVANTO_DATA=$(mktemp -d)
tick=$(getconf CLK_TCK)

startup() { # seconds from process start to "Main menu ready"
  local t0 t1
  t0=$(date +%s.%N)
  ( timeout 20 dotnet "$app" --width 1280 --height 960 2>/dev/null & echo $! >"$TREVANTO_DATA/pid"; wait ) | while read -r line; do
    if [[ $line == "Main menu ready" ]]; then date +%s.%N >"$TREVANTO_DATA/t1"; kill "$(cat "$TREVANTO_DATA/pid")" 2>/dev/null || true; break; fi
  done
  t1=$(cat "$TREVANTO_DATA/t1")
  echo "$t1 - $t0" | bc
}

cpu() { # percent of one core over 10 s after a 4 s settle; args: app options
  dotnet "$app" "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep ${SETTLE:-12}
  local a b
  a=$(awk '{print $14+$15}' /proc/$pid/stat)
  sleep 10
  b=$(awk '{print $14+$15}' /proc/$pid/stat)
  kill $pid; wait $pid 2>/dev/null || true
  echo "scale=1; ($b - $a) * 100 / $tick / 10" | bc
}

sync; echo 3 >/proc/sys/vm/drop_caches 2>/dev/null || true
echo "start-up cold: $(startup) s"
for i in 1 2 3; do echo "start-up warm: $(startup) s"; done
echo "CPU main menu: $(cpu --width 1280 --height 960) % of one core"
echo "CPU game waiting for a human move: $(cpu --mode classic --seats human,human --width 1280 --height 960) % of one core"
rm -rf "$TREVANTO_DATA"
