#!/usr/bin/env bash
# Start-up time to the main menu, and processor use while the main menu and a game wait for input, under Xvfb.
# Usage: xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/Trevanto.Shell.Bench/measure.sh   (builds Release first;
# the waiting states move the pointer and click through python3 with libX11 and libXtst)
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build "$root/src/Trevanto.Desktop" -c Release -v q >/dev/null
app=${TREVANTO_APP:-"$root/src/Trevanto.Desktop/bin/Release/net10.0/Trevanto.dll"}   # another build to compare with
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
  TREVANTO_DATA=$data dotnet "$app" "${opts[@]}" >"$data/out" 2>&1 &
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

sync; echo 3 >/proc/sys/vm/drop_caches 2>/dev/null || true
echo "start-up cold: $(startup) s"
for i in 1 2 3; do echo "start-up warm: $(startup) s"; done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "CPU main menu with walking guests: $(waiting menu) % of one core"
echo "CPU main menu with the pointer moving now and then: $(waiting pointer) % of one core"
echo "CPU game waiting for a human move: $(waiting game) % of one core"
echo "CPU game paused: $(waiting pause) % of one core"
rm -rf "$TREVANTO_DATA"
