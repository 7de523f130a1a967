#!/usr/bin/env bash
# The shipped game from outside, under Xvfb: start-up to the main menu (cold, warm), private memory of the window
# process at the main menu and in a four-seat game, processor use while the menu and a game wait, and the
# simulation on one core.
# Usage: xvfb-run -a bash bench/Trevanto.Shell.Bench/measure.sh [startup] [memory] [cpu] [simulate]   (default: all)
#   APP=path/to/Trevanto measures that executable; DEV=1 the framework-dependent build (dotnet Trevanto.dll);
#   default: the self-contained Linux build published as scripts/release.sh does. CORE=n: the core of the simulation.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
parts=("$@")
[ ${#parts[@]} -gt 0 ] || parts=(startup memory cpu simulate)
if [ -n "${APP:-}" ]; then
  app=("$APP")
elif [ -n "${DEV:-}" ]; then
  dotnet build "$root/src/Trevanto.Desktop" -c Release -v q -nologo >/dev/null
  app=(dotnet "$root/src/Trevanto.Desktop/bin/Release/net10.0/Trevanto.dll")
else
  pub="$root/bench/Trevanto.Shell.Bench/bin/publish"
  dotnet publish "$root/src/Trevanto.Desktop" -c Release -r linux-x64 -o "$pub" -v q -nologo >/dev/null
  app=("$pub/Trevanto")
fi
export TREVANTO_DATA=$(mktemp -d)
export TREVANTO_ASSETS=${TREVANTO_ASSETS:-$root/assets}
trap 'rm -rf "$TREVANTO_DATA"' EXIT
tick=$(getconf CLK_TCK)
echo "measuring ${app[*]} (load average $(cut -d' ' -f1-3 /proc/loadavg))"

startup() { # seconds from process start to "Main menu ready"
  local t0 t1
  rm -f "$TREVANTO_DATA/t1"
  t0=$(date +%s.%N)
  ( timeout 20 "${app[@]}" --width 1280 --height 960 2>/dev/null & echo $! >"$TREVANTO_DATA/pid"; wait ) | while read -r line; do
    if [[ $line == "Main menu ready" ]]; then date +%s.%N >"$TREVANTO_DATA/t1"; kill "$(cat "$TREVANTO_DATA/pid")" 2>/dev/null || true; break; fi
  done
  t1=$(cat "$TREVANTO_DATA/t1")
  echo "$t1 - $t0" | bc
}

private_mb() { # the kernel's accounting: Private_Clean + Private_Dirty, and Pss, of a process
  awk '/^Pss:/ {pss=$2} /^Private_Clean:/ {pc=$2} /^Private_Dirty:/ {pd=$2}
       END {printf "%.1f MB private, %.1f MB Pss", (pc+pd)/1024, pss/1024}' "/proc/$1/smaps_rollup"
}

run_for() { # seconds, app options: starts the app, waits, leaves its pid in $pid
  local s=$1; shift
  "${app[@]}" "$@" >/dev/null 2>&1 &
  pid=$!
  sleep "$s"
}

cpu() { # percent of one core over 10 s after a settle; args: app options
  run_for "${SETTLE:-12}" "$@"
  local a b
  a=$(awk '{print $14+$15}' /proc/$pid/stat)
  sleep 10
  b=$(awk '{print $14+$15}' /proc/$pid/stat)
  kill $pid; wait $pid 2>/dev/null || true
  echo "scale=1; ($b - $a) * 100 / $tick / 10" | bc
}

memory() { # after a settle; args: app options
  run_for "${SETTLE:-12}" "$@"
  private_mb $pid
  kill $pid; wait $pid 2>/dev/null || true
}

simulate() { # games: the best of three runs on one core
  local best=999 t
  for _ in 1 2 3; do
    t=$( { /usr/bin/time -f "%e" taskset -c "${CORE:-0}" "${app[@]}" --simulate "$1" --seed 1 --seats High,Low >/dev/null; } 2>&1 | tail -1)
    best=$(echo "if ($t < $best) $t else $best" | bc)
  done
  echo "$best s, $(echo "$1 / $best" | bc) games/s"
}

game=(--mode classic --seats human,computer-low,computer-medium,computer-high --width 1280 --height 960)
for part in "${parts[@]}"; do
  case $part in
    startup)
      sync; echo 3 >/proc/sys/vm/drop_caches 2>/dev/null || true
      echo "start-up cold: $(startup) s"
      for _ in 1 2 3; do echo "start-up warm: $(startup) s"; done ;;
    memory)
      echo "memory at the main menu: $(memory --width 1280 --height 960)"
      echo "memory in a four-seat game (three computers playing): $(memory "${game[@]}")" ;;
    cpu)
      echo "CPU main menu: $(cpu --width 1280 --height 960) % of one core"
      echo "CPU game waiting for a human move: $(cpu --mode classic --seats human,human --width 1280 --height 960) % of one core" ;;
    simulate)
      echo "simulation of 500 games on core ${CORE:-0}: $(simulate 500)"
      echo "simulation of 10000 games on core ${CORE:-0}: $(simulate 10000)" ;;
    *) echo "unknown part $part (startup memory cpu simulate)" >&2; exit 2 ;;
  esac
done
