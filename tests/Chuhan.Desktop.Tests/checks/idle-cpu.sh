#!/bin/bash
# usage: idle.sh BIN_DIR SCENE [extra args]; CPU of one core used over 10 s of idle (after 6 s start-up)
bin=$1; scene=$2; shift 2
data=$(mktemp -d)
disp=:$((200 + RANDOM % 500))
Xvfb $disp -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
sleep 1
cd "$bin"
DISPLAY=$disp dotnet Chuhan.Desktop.dll --data-dir "$data" --scene "$scene" "$@" >/dev/null 2>&1 &
pid=$!
sleep 6
t() { awk '{print $14+$15}' /proc/$pid/stat; }
a=$(t); sleep 10; b=$(t)
hz=$(getconf CLK_TCK)
echo "$scene $*: $(( (b-a)*100/hz/10 ))% of a core over 10 s idle"
kill $pid; wait $pid 2>/dev/null; kill $xpid; wait $xpid 2>/dev/null; rm -rf "$data"
