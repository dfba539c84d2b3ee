#!/usr/bin/env bash
# SpriteMark: our Player, LÖVE and a raw Raylib-cs loop move and draw the same N sprites, frame
# rate uncapped, vsync off, under Xvfb. Prints ms per frame, ours/LÖVE, ours/raw, peak memory, and
# the draw alone of ours (the Render, Gui and Present stages) against the raw loop's draw.
# Usage: bench/SpriteMark/run.sh [frames] [counts...]   (default: 300 frames, 10000 50000)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
frames="${1:-300}"; shift || true
counts=("$@"); [ ${#counts[@]} -gt 0 ] || counts=(10000 50000)

need=()
command -v love >/dev/null || need+=(love)
command -v xvfb-run >/dev/null || need+=(xvfb)
[ -x /usr/bin/time ] || need+=(time)
if [ ${#need[@]} -gt 0 ]; then
    sudo=""; [ "$(id -u)" = 0 ] || sudo=sudo
    $sudo apt-get update -qq && $sudo apt-get install -y "${need[@]}"
fi

dotnet build "$root/src/Player" -c Release -v q -nologo >/dev/null
dotnet build "$here/Raw" -c Release -v q -nologo >/dev/null
player="$root/src/Player/bin/Release/net10.0/Player"
raw="$here/Raw/bin/Release/net10.0/Raw"
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT

# Runs one command under Xvfb; prints "<seconds> <peak kB> <draw ms>" from its timing line,
# /usr/bin/time and its draw figure (0 when it has none).
measure() {
    local pattern="$1"; shift
    local out="$work/out.txt"
    for attempt in 1 2 3; do
        if xvfb-run -a -s "-screen 0 1600x900x24" /usr/bin/time -v "$@" >"$out" 2>&1; then break; fi
        grep -q "Xvfb failed" "$out" || { cat "$out" >&2; return 1; }
    done
    local secs kb
    secs=$(grep -oE "$pattern: [0-9]+ frames in [0-9.]+ s" "$out" | tail -1 | awk '{print $(NF-1)}')
    kb=$(grep "Maximum resident set size" "$out" | awk '{print $NF}')
    [ -n "$secs" ] || { cat "$out" >&2; return 1; }
    local draw=0
    if grep -q "raw draw:" "$out"; then
        draw=$(grep -oE "raw draw: [0-9.]+" "$out" | awk '{print $3}')
    elif grep -q "stage ms per frame" "$out"; then
        draw=$(grep "stage ms per frame" "$out" | tail -1 | grep -oE "(Render|Gui|Present) [0-9.]+" | awk '{s += $2} END {print s}')
    fi
    echo "$secs $kb $draw"
}

printf "%-7s %6s | %9s %9s %9s | %8s %8s | %9s %9s %8s | %9s %9s %8s\n" N frames "ours ms" "love ms" "raw ms" ours/love ours/raw "ours MB" "love MB" ours/love "ours draw" "raw draw" ours/raw
for n in "${counts[@]}"; do
    game="$work/game-$n"; cp -r "$here/game" "$game"
    echo "return { $n, $frames }" >"$game/zeb/count.lua"
    read -r os ok od < <(measure spritemark "$player" --game "$game" --data "$work/data" --frames $((frames + 2)) --stage-times)
    read -r ls lk ld < <(measure love love "$here/love" "$n" "$frames")
    read -r rs rk rd < <(cd "$here/love" && measure raw "$raw" "$n" "$frames" sprite.png)
    awk -v n="$n" -v f="$frames" -v os="$os" -v ls="$ls" -v rs="$rs" -v ok="$ok" -v lk="$lk" -v od="$od" -v rd="$rd" 'BEGIN {
        om = os * 1000 / f; lm = ls * 1000 / f; rm = rs * 1000 / f
        printf "%-7d %6d | %9.2f %9.2f %9.2f | %8.2f %8.2f | %9.1f %9.1f %8.2f | %9.2f %9.2f %8.2f\n", n, f, om, lm, rm, om / lm, om / rm, ok / 1024, lk / 1024, ok / lk, od, rd, od / rd }'
done
