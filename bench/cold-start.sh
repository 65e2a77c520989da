#!/bin/bash
# Cold start to the first title frame (until its screenshot is on disk): the game against a bare
# Raylib-cs window that saves one screenshot, each run in a new process on one X display,
# alternating, ROUNDS times (default 8).
# Both are published ReadyToRun (as a release would ship) and plain (as "dotnet build" leaves them).
#   DISPLAY=:99 bench/cold-start.sh [ROUNDS]
set -e
cd "$(dirname "$0")/.."
rounds=${1:-8}
out=$(mktemp -d)
dotnet publish src/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out/game-r2r" > /dev/null
dotnet publish bench/BareWindow -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out/bare-r2r" > /dev/null
dotnet build src/Desktop -c Release -o "$out/game-jit" > /dev/null
dotnet build bench/BareWindow -c Release -o "$out/bare-jit" > /dev/null
# Seconds from the start of the command to its screenshot (the last argument) appearing on disk,
# which both programs write right after their first frame; "failed" (and its output on standard
# error) when it ends without one or with an error.
run() {
  local log="$out/run.log" shot="${@: -1}" start seen pid
  rm -f "$shot"
  start=$(date +%s.%N)
  "$@" > "$log" 2>&1 &
  pid=$!
  while [ ! -s "$shot" ] && kill -0 "$pid" 2> /dev/null; do sleep 0.002; done
  seen=$(date +%s.%N)
  if ! wait "$pid" || [ ! -s "$shot" ]; then cat "$log" >&2; echo "failed: $*" >&2; echo failed; return; fi
  awk -v s="$start" -v e="$seen" 'BEGIN {printf "%.3f", e - s}'
}
for kind in r2r jit; do
  game=(); bare=()
  for i in $(seq "$rounds"); do
    bare+=("$(run dotnet "$out/bare-$kind/bare-window.dll" 540 960 "$out/bare.png")")
    game+=("$(run dotnet "$out/game-$kind/brickshot.dll" --screen TITLE --size 540x960 --data-dir "$out/profile" --frames 1 --screenshot "$out/title.png")")
  done
  failures=$(printf '%s\n' "${game[@]}" "${bare[@]}" | grep -c failed || true)
  game=($(printf '%s\n' "${game[@]}" | grep -v failed)); bare=($(printf '%s\n' "${bare[@]}" | grep -v failed))
  median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
  range() { printf '%s\n' "$@" | sort -n | awk 'NR==1{lo=$1} {hi=$1} END {print lo "-" hi}'; }
  g=$(median "${game[@]}"); b=$(median "${bare[@]}")
  echo "$kind: game $g s ($(range "${game[@]}")), bare window $b s ($(range "${bare[@]}")), ratio $(awk -v g="$g" -v b="$b" 'BEGIN {printf "%.2f", g / b}') over $rounds runs each, $failures failed"
done
rm -rf "$out"
