#!/usr/bin/env bash
# The shipped game from outside, under Xvfb: start-up to the main menu (cold, warm), private memory of the window
# process at the main menu and in a four-seat game, processor use over 30 s in each waiting state (the menu with its
# walking guests, with the pointer moving, a game waiting for a move, a paused game: pointer and clicks through python3
# with libX11 and libXtst), and the simulation on one core.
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
       END {printf "%.1f MB private (%.1f dirty), %.1f MB Pss", (pc+pd)/1024, pd/1024, pss/1024}' "/proc/$1/smaps_rollup"
}

run_for() { # seconds, app options: starts the app, waits, leaves its pid in $pid
  local s=$1; shift
  "${app[@]}" "$@" >/dev/null 2>&1 &
  pid=$!
  sleep "$s"
}

# Input for the waiting states through the X test extension (python3 with libX11 and libXtst): the
# window is taken as centred on the screen, as it opens; coordinates are the window's own pixels.
xin="$TREVANTO_DATA/xinput.py"
cat >"$xin" <<'PY'
import ctypes, sys, time
x = ctypes.cdll.LoadLibrary("libX11.so.6"); t = ctypes.cdll.LoadLibrary("libXtst.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
d = ctypes.c_void_p(x.XOpenDisplay(None))
ox = (x.XDisplayWidth(d, 0) - 1280) // 2; oy = (x.XDisplayHeight(d, 0) - 960) // 2
def move(px, py):
    t.XTestFakeMotionEvent(d, -1, ox + px, oy + py, 0); x.XFlush(d)
def click(px, py):
    move(px, py); time.sleep(0.1)
    t.XTestFakeButtonEvent(d, 1, 1, 0); x.XFlush(d); time.sleep(0.08)
    t.XTestFakeButtonEvent(d, 1, 0, 0); x.XFlush(d)
cmd = sys.argv[1]
if cmd == "click":
    click(int(sys.argv[2]), int(sys.argv[3]))
elif cmd == "wander":  # now and then a short stroke over the empty top of the window, for N seconds
    end = time.time() + float(sys.argv[2])
    while time.time() < end:
        for i in range(20):
            move(100 + i * 20, 40 + i % 3); time.sleep(0.015)
        time.sleep(0.7)
PY

waiting() { # percent of one core over 30 s in a waiting state: menu, pointer, game, pause
  local state=$1 pid a b
  local opts=(--width 1280 --height 960)
  local ready="Main menu ready"
  if [[ $state == game || $state == pause ]]; then opts+=(--mode classic --seats human,human); ready="Loading scene"; fi
  local data; data=$(mktemp -d "$TREVANTO_DATA/state.XXXX")   # each state from fresh: no saved game to continue
  TREVANTO_DATA=$data "${app[@]}" "${opts[@]}" >"$data/out" 2>&1 &
  pid=$!
  for _ in $(seq 150); do grep -q "$ready" "$data/out" && break; sleep 0.2; done
  case $state in
    menu) sleep 2 ;;                                              # the walking guests come and go
    pointer) sleep 2; python3 "$xin" wander 34 & ;;               # and the pointer moves now and then
    game) sleep 10 ;;                                             # dealt, waiting for the first move
    pause) sleep 10; python3 "$xin" click 1234 920; sleep 1.5; python3 "$xin" click 1235 827; sleep 3 ;;
  esac
  a=$(awk '{print $14+$15}' /proc/$pid/stat)
  sleep 30
  b=$(awk '{print $14+$15}' /proc/$pid/stat)
  kill $pid; wait $pid 2>/dev/null || true
  wait 2>/dev/null || true
  echo "scale=1; ($b - $a) * 100 / $tick / 30" | bc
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
      echo "CPU main menu with walking guests: $(waiting menu) % of one core"
      echo "CPU main menu with the pointer moving now and then: $(waiting pointer) % of one core"
      echo "CPU game waiting for a human move: $(waiting game) % of one core"
      echo "CPU game paused: $(waiting pause) % of one core" ;;
    simulate)
      echo "simulation of 500 games on core ${CORE:-0}: $(simulate 500)"
      echo "simulation of 10000 games on core ${CORE:-0}: $(simulate 10000)" ;;
    *) echo "unknown part $part (startup memory cpu simulate)" >&2; exit 2 ;;
  esac
done
