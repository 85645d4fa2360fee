#!/usr/bin/env bash
# Plays every city level with every catalogue vehicle through the built game (headless, level bot), several
# at a time, each from a fresh data folder, and prints a table of the results; then ten runs in which the bot
# presses R at a seeded random moment. Exit status 1 if any run was not won.
#
#   bench/run-levels.sh            # Release build, 8 runs at a time
#   JOBS=4 bench/run-levels.sh
set -euo pipefail
cd "$(dirname "$0")/.."
JOBS=${JOBS:-8}
dotnet build -c Release src/CityHaul.Desktop -v q -nologo >/dev/null
GAME=src/CityHaul.Desktop/bin/Release/net10.0/CityHaul.dll
OUT=$(mktemp -d)
trap 'rm -rf "$OUT"' EXIT

play() { # level vehicle [respawn-at]
    local dir="$OUT/run-$1-$2-${3:-x}"
    mkdir -p "$dir/data"
    local extra=()
    [ -n "${3:-}" ] && extra=(--respawn-at "$3")
    set +e
    dotnet "$GAME" --headless --scene 2 --autoplay --level "$1" --vehicle "$2" --data-dir "$dir/data" "${extra[@]}" >/dev/null 2>&1
    echo $? >"$dir/exit"
    set -e
    grep -o 'Bot=> level [a-z]* at [0-9.]* s, step [0-9]*, [0-9]* respawns' "$dir/data/logs/cityhaul.log" | tail -1 \
        | sed -e 's/Bot=> level //' -e 's/, step [0-9]*//' >"$dir/result" || true
}
export -f play
export GAME OUT

start=$(date +%s)
{
    for l in $(seq 0 9); do for v in $(seq 0 4); do echo "$l $v"; done; done
    # Seeded random moments for R, 1..28 s (every level lasts longer).
    RANDOM=8
    for l in $(seq 0 9); do echo "$l $((RANDOM % 5)) $((RANDOM % 28 + 1))"; done
} | xargs -P "$JOBS" -L 1 bash -c 'play $0 "$@"'
elapsed=$(( $(date +%s) - start ))

vehicles=("City Car" "Pickup" "Van" "Bus" "Heavy Truck")
bad=0
echo "Exit code and game time of the win, per level and vehicle:"
printf '%-6s' level; for n in "${vehicles[@]}"; do printf ' | %-16s' "$n"; done; echo
for l in $(seq 0 9); do
    printf '%-6s' "$((l + 1))"
    for v in $(seq 0 4); do
        d="$OUT/run-$l-$v-x"; code=$(cat "$d/exit"); res=$(cat "$d/result")
        [ "$code" = 0 ] || bad=$((bad + 1))
        printf ' | %-16s' "$code ${res%%,*}"
    done
    echo
done
echo
echo "With R pressed once:"
for d in "$OUT"/run-*-*-[0-9]*; do
    IFS=- read -r _ l v at <<<"$(basename "$d")"
    code=$(cat "$d/exit"); res=$(cat "$d/result")
    [ "$code" = 0 ] || bad=$((bad + 1))
    printf 'level %-2s vehicle %s R at %2s s: exit %s, %s\n' "$((l + 1))" "$v" "$at" "$code" "${res:-no result}"
done | sort -n -k2
echo
echo "60 runs in ${elapsed} s, ${bad} not won (exit 0 = won, 3 = lost)"
[ "$bad" = 0 ]
