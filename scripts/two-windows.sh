#!/usr/bin/env bash
# Manual check (not part of the tests): two game windows on one X screen play an online match through a local
# server, driven by synthetic input, with screenshots along the way and the turn-to-replay latency at the end.
#
# Builds nothing: run `dotnet build -c Release Trevanto.sln` first. Needs Xvfb, xdotool, xwd and netpbm
# (apt-get install -y xvfb xdotool x11-apps netpbm) and python3 with the cryptography package (it seals the
# two windows' settings: server address, fastest move speed, tutorial question already answered).
#
#   scripts/two-windows.sh [OUT]      OUT (default /tmp/trevanto-two-windows) gets shots/, the logs and latency.txt
#   DISPLAY_NUM=77 MAX_TURNS=120 SEAT_TURNS=0 scripts/two-windows.sh   (SEAT_TURNS: turns that try a chair first)
set -euo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
OUT=${1:-/tmp/trevanto-two-windows}
DNUM=${DISPLAY_NUM:-77}
MAX_TURNS=${MAX_TURNS:-120}
SEAT_TURNS=${SEAT_TURNS:-0}
GAME=$ROOT/src/Trevanto.Desktop/bin/Release/net10.0/Trevanto
SERVER=$ROOT/src/Trevanto.Server/bin/Release/net10.0/Trevanto.Server.dll
W=1280 H=960 GAP=20          # window size and the gap between them; window B starts at x = W + GAP
for f in "$GAME" "$SERVER"; do [ -e "$f" ] || { echo "missing $f: build Release first" >&2; exit 2; }; done
for t in Xvfb xdotool xwd xwdtopnm pnmcut pnmtopng python3; do command -v $t >/dev/null || { echo "missing $t" >&2; exit 2; }; done

rm -rf "$OUT"; mkdir -p "$OUT/server" "$OUT/a" "$OUT/b" "$OUT/shots"
export DISPLAY=:$DNUM
PIDS=()
cleanup() { for p in "${PIDS[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
log() { echo "$(date +%H:%M:%S) $*" | tee -a "$OUT/run.txt"; }
# Each line of a program's output gets the wall clock in front (seconds, ms precision).
stamp() { python3 -u -c 'import sys,time
for l in sys.stdin: sys.stdout.write("%.3f %s" % (time.time(), l)); sys.stdout.flush()'; }

PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
URL=http://127.0.0.1:$PORT

# The settings live in the data folder's encrypted store (AES-256-GCM, key file beside it): write both here.
seal() { python3 - "$1" "$URL" <<'EOF'
import json, os, sys
from cryptography.hazmat.primitives.ciphers.aead import AESGCM
folder, url = sys.argv[1], sys.argv[2]
key = os.urandom(32)
values = {"MoveSpeed": {"f": "0.4"}, "askedForTutorial": {"i": 1}, "serverAddress": {"s": url}}
plain = json.dumps({"version": 1, "values": dict(sorted(values.items()))}).encode()
header, nonce = b"TRVE\x01", os.urandom(12)
sealed = AESGCM(key).encrypt(nonce, plain, header)          # cipher text || tag
for name, data in (("secure-prefs.key", key), ("secure-prefs.bin", header + nonce + sealed[-16:] + sealed[:-16])):
    p = os.path.join(folder, name)
    with open(p, "wb") as f: f.write(data)
    os.chmod(p, 0o600)
EOF
}
seal "$OUT/a"; seal "$OUT/b"
# The window's place is remembered in window.json of the data folder (read when no size is given).
echo "{\"x\":0,\"y\":0,\"width\":$W,\"height\":$H,\"fullScreen\":false}" > "$OUT/a/window.json"
echo "{\"x\":$((W + GAP)),\"y\":0,\"width\":$W,\"height\":$H,\"fullScreen\":false}" > "$OUT/b/window.json"

log "server on $URL"
Trevanto__DataDirectory=$OUT/server dotnet "$SERVER" --urls "$URL" > "$OUT/server.log" 2>&1 &
PIDS+=($!)
Xvfb :$DNUM -screen 0 $((2 * W + GAP))x$H"x24" -nolisten tcp > "$OUT/xvfb.log" 2>&1 &
PIDS+=($!)
for i in $(seq 50); do grep -q "listening on" "$OUT/server.log" 2>/dev/null && xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.2; done

for w in a b; do
    TREVANTO_DATA=$OUT/$w "$GAME" > >(stamp > "$OUT/$w.log") 2>&1 &
    PIDS=($! "${PIDS[@]}")      # the windows end first
done

# ---- helpers ----
lines() { wc -l < "$OUT/$1.log"; }
# waitlog W REGEX [SECONDS] [AFTER_LINE]: until W's log has a matching line after AFTER_LINE
waitlog() { local w=$1 re=$2 to=${3:-20} from=${4:-0} i=0
    until tail -n +$((from + 1)) "$OUT/$w.log" | grep -q -- "$re"; do
        sleep 0.2; i=$((i + 1)); [ $i -le $((to * 5)) ] || { log "timeout: $w waiting for '$re'"; return 1; }; done; }
winid() { cat "$OUT/$1.win"; }
# The app reads input only while its window has the focus: give it the focus before every action.
focus() { local id; id=$(winid "$1"); [ "$(xdotool getwindowfocus 2>/dev/null)" = "$id" ] || { xdotool windowfocus --sync "$id"; sleep 0.4; }; }
off() { [ "$1" = a ] && echo 0 || echo $((W + GAP)); }
click() { focus "$1"; xdotool mousemove $(( $2 + $(off "$1") )) "$3" sleep 0.1 click 1; }
keys() { local w=$1; shift; focus "$w"; xdotool mousemove $(( W - 10 + $(off "$w") )) $((H - 10))
    for k in "$@"; do xdotool keydown "$k" sleep 0.06 keyup "$k"; sleep 0.15; done; }
# clickfor W X Y REGEX: clicks until W's log shows REGEX (a click during a fade is not taken)
clickfor() { local w=$1 x=$2 y=$3 re=$4 n try; n=$(lines $w)
    for try in 1 2 3 4; do click $w $x $y; waitlog $w "$re" 4 $n 2>/dev/null && return 0; done
    log "no '$re' in $w after clicks at $x,$y"; return 1; }
typetext() { focus "$1"; xdotool type --delay 80 "$2"; }
shot() { xwd -root -silent | xwdtopnm 2>/dev/null > "$OUT/screen.pnm"
    pnmcut -left 0 -top 0 -width $W -height $H "$OUT/screen.pnm" | pnmtopng > "$OUT/shots/$1-a.png"
    pnmcut -left $((W + GAP)) -top 0 -width $W -height $H "$OUT/screen.pnm" | pnmtopng > "$OUT/shots/$1-b.png"
    log "shot $1"; }
scene() { grep -o "Loading scene [A-Za-z]*" "$OUT/$1.log" | tail -1 | cut -d' ' -f3; }

# Button places at 1280x960 (window pixels).
PLAY="640 505" ONLINE="640 883" START="1082 888" CONTINUE="968 776" QUICK="1097 526" INVITE="1097 612"
COUNT_MINUS="305 883" SEAT2_INVITE="920 438" NAME_FIELD="654 182" FIRST_HIT="640 292" NEXT="1082 888" FIRST_ENTRY="470 300"
CHAT="1127 912" FLOOR="60 700"

for w in a b; do waitlog $w "Main menu ready" 60; done
for id in $(xdotool search --name '^Trevanto$'); do
    if xdotool getwindowgeometry "$id" | grep -q "Position: 0,"; then echo "$id" > "$OUT/a.win"; else echo "$id" > "$OUT/b.win"; fi
done
sleep 2; shot 01-main

# Main menu -> play -> online game -> (first time: online character) -> (rules) -> lobby.
toLobby() { local w=$1
    clickfor $w $PLAY "Loading scene GameSelection"; sleep 1
    clickfor $w $ONLINE "Loading scene PlayerSelection\|Loading scene Rules\|Loading scene OnlineSelection"; sleep 1.5
    if [ "$(scene $w)" = PlayerSelection ]; then
        [ "$w" = a ] && shot 02-character
        clickfor $w $START "Loading scene Rules\|Loading scene OnlineSelection"; sleep 1.5
    fi
    if [ "$(scene $w)" = Rules ]; then
        [ "$w" = a ] && shot 03-rules
        clickfor $w $CONTINUE "Loading scene OnlineSelection"; sleep 2
    fi; }
toLobby a; toLobby b
shot 04-lobby
NAME_B=$(grep -o "Multiplayer name: [^ ]*" "$OUT/b.log" | tail -1 | cut -d' ' -f3)
log "window B plays as $NAME_B"

# A invites B by name: two seats, the second one's invite, the name, the hit, back, continue.
clickfor a $INVITE "Loading scene InviteParticipants"; sleep 1.5
click a $COUNT_MINUS; sleep 0.4; click a $COUNT_MINUS; sleep 0.6
shot 05-invite
clickfor a $SEAT2_INVITE "Loading scene ParticipantSelection"; sleep 1.5
click a $NAME_FIELD; sleep 0.5; typetext a "$NAME_B"; sleep 2.5
shot 06-search
click a $FIRST_HIT; sleep 1.2
shot 07-chosen
clickfor a $NEXT "Loading scene InviteParticipants"; sleep 1.5
shot 08-invite-filled
clickfor a $NEXT "Loading scene OnlineGame"; sleep 4
shot 09-match-opened

# ---- the match: whoever's turn it is plays one card (a chair, else the bar) and ends the move ----
# A turn is done when its write reached the server ("Turn saving to FB completed"); the other then replays it.
# A waiting table card first (Enter); then the card to the chair nearest it; if the chair refused it, the same
# card again to the bar (a placed card leaves its slot empty, so the second pick does nothing); Space draws.
# The first SEAT_TURNS turns try a chair first (a guest left waiting for a partner can stall the run: the keys
# find no partner chair); later turns send a card to the bar, whose 21st seat ends the match: a short run.
# A retry first undoes the turn (a guest left waiting for a partner refuses the bar) and sends a card to the bar.
turnkeys() { local w=$1 slot=$2 try=$3
    if [ "$try" -gt 1 ]; then keys $w u; sleep 1.2; keys $w Return "$slot" b
    elif [ "$turns" -lt "$SEAT_TURNS" ]; then keys $w Return "$slot" Up Return "$slot" b
    else keys $w Return "$slot" b; fi
    sleep 1.2; keys $w space; }
# The match's end (finished here, or acknowledged after the other's last turn) stops the keys: Enter on the
# parade would press its default button.
ended() { grep -q "Finishing match\|Acknowledging finished match\|Loading scene Winner" "$OUT/a.log" "$OUT/b.log"; }
playturn() { local w=$1 n try
    n=$(lines $w)
    for try in 1 2 3 4 5 6 7 8; do
        ended && return 0
        [ "$(scene $w)" = OnlineGame ] || return 1
        turnkeys $w $(( (try - 1) % 5 + 1 )) $try
        echo "$(date +%s.%N) $w $try" >> "$OUT/keys.txt"
        if waitlog $w "Saving turn to FB\|Finishing match\|Loading scene Winner" 8 $n 2>/dev/null; then
            waitlog $w "Turn saving to FB completed\|Finishing match\|Loading scene Winner" 20 $n || true
            return 0
        fi
        [ "$(scene $w)" = OnlineGame ] || return 1
    done
    return 1; }

turns=0
playturn a || log "A's first turn was not written"
# B: the invitation arrives in the lobby by push; a tap on it accepts and opens the match.
sleep 2; shot 09-invitation
n=$(lines b); click b $FIRST_ENTRY; waitlog b "Loading scene OnlineGame" 20 $n || { keys b Return; waitlog b "Loading scene OnlineGame" 10 $n || true; }
sleep 2; shot 10-b-opened-replaying
turn=b turns=1
log "turn 1 (a) written"
while ! ended && [ $turns -lt $MAX_TURNS ]; do
    other=$([ $turn = a ] && echo b || echo a)
    # Wait for the other's replay to reach this window (its "Read match"), give the hand time to show it.
    sleep 3
    [ $turns = 3 ] && shot 11-replay-seen
    if [ $turns = 10 ] && [ $turn = a ]; then
        # A chat line goes with A's next turn: open the chat, type, close it by a click beside its window.
        click a $CHAT; sleep 1.2; typetext a "Hello from A"; sleep 0.6; shot 12-chat-typing
        click a $FLOOR; sleep 0.8
    fi
    if [ $turns = 12 ] && [ $turn = a ]; then click b $CHAT; sleep 1.5; shot 13-chat-received; click b $FLOOR; sleep 0.8; fi
    if ! playturn $turn; then
        log "turn $turns of $turn not written (scene $(scene $turn))"; shot "stuck-$turns"; break
    fi
    log "turn $((turns + 1)) ($turn) written"
    turns=$((turns + 1))
    [ $turns = 6 ] && { sleep 0.8; shot 14-other-replaying; }
    turn=$other
done
log "turns played: $turns"
sleep 3; shot 15-end
for w in a b; do waitlog $w "Loading scene Winner" 30 || log "$w did not reach its parade (scene $(scene $w))"; done
sleep 4; shot 16-parade
sleep 8; shot 17-parade-later

# ---- latency: a turn written in one window -> the push in the other -> its replay starting ("Found N moves");
# only turns the other window received at its table count. Also the last key of a turn -> its write.
python3 - "$OUT" <<'EOF' | tee "$OUT/latency.txt"
import os, re, sys
out = sys.argv[1]
def events(w):
    ev, scene = [], ""
    for line in open(f"{out}/{w}.log", errors="replace"):
        m = re.match(r"(\d+\.\d+) (.*)", line)
        if not m: continue
        t, text = float(m.group(1)), m.group(2)
        if text.startswith("Loading scene "): scene = text.split()[2]
        for key, kind in (("Turn saving to FB completed", "written"), ("Received a new FB message", "push"), ("Found ", "replay")):
            if text.startswith(key): ev.append((t, kind, scene))
    return ev
ev = {"a": events("a"), "b": events("b")}
keys = [(float(t), w) for t, w, _ in (l.split() for l in open(f"{out}/keys.txt"))] if os.path.exists(f"{out}/keys.txt") else []
push, replay, write = [], [], []
for src, dst in (("a", "b"), ("b", "a")):
    for t, k, _ in ev[src]:
        if k != "written": continue
        at = [s for u, kk, s in ev[dst] if u <= t]
        if not at or at[-1] != "OnlineGame": continue
        p = [u for u, kk, _ in ev[dst] if kk == "push" and u >= t - 0.5]
        r = [u for u, kk, _ in ev[dst] if kk == "replay" and u >= t - 0.05]
        if p and min(p) - t < 10: push.append((min(p) - t) * 1000)
        if r and min(r) - t < 10: replay.append((min(r) - t) * 1000)
        k_ = [u for u, w in keys if w == src and u <= t]
        if k_: write.append((t - max(k_)) * 1000)
def line(name, xs):
    xs = sorted(xs)
    if not xs: return f"{name}: none"
    q = lambda p: xs[min(len(xs) - 1, int(round(p / 100 * (len(xs) - 1))))]
    return f"{name}: n={len(xs)} p50 {q(50):.0f} ms, p99 {q(99):.0f} ms, min {xs[0]:.0f}, max {xs[-1]:.0f}"
print(line("turn written -> push in the other window", push))
print(line("turn written -> replay starts in the other window", replay))
print(line("last key of the turn -> turn written", write))
EOF
log "done: $OUT"
