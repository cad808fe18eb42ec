#!/usr/bin/env bash
# Start-up benchmark of the game: N runs, each from process start with a fresh data directory
# (so the first start registers a player), reading the game's own log lines: the embedded server
# ready, the loading bar at 100 % and the first frame of the scene "Game", in ms since the process
# started. Usage: benchmarks/Startup/run.sh [RUNS] [--headless]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-5}"
mode="${2:-window}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet build -c Release src/Game -o "$out/bin" -v q -nologo >/dev/null
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
printf "%-4s %10s %10s %10s %10s\n" run server bar100 game game-bar
gaps=()
for i in $(seq 1 "$runs"); do
  data="$out/data-$i"
  if [ "$mode" = "--headless" ]; then
    # real time at 60 frames per second; 300 frames are 5 s
    timeout 60 dotnet "$out/bin/Empire.dll" --headless --data-dir "$data" >"$out/log-$i" 2>&1 &
    pid=$!
    for _ in $(seq 1 200); do grep -q 'First frame of the scene' "$out/log-$i" && break; sleep 0.05; done
    kill -TERM "$pid"; wait "$pid" || true
  else
    xvfb-run -a -s "-screen 0 1280x1400x24" dotnet "$out/bin/Empire.dll" --frames 300 --data-dir "$data" >"$out/log-$i" 2>&1 || echo "run $i exited with $?" >&2
  fi
  server=$(grep -o 'ready at [0-9]* ms' "$out/log-$i" | grep -o '[0-9]*' | head -1 || true)
  bar=$(grep -o 'Loading bar at 100 % at [0-9]* ms' "$out/log-$i" | grep -o '[0-9]* ms' | grep -o '[0-9]*' | head -1 || true)
  game=$(grep -o 'First frame of the scene "Game" at [0-9]* ms' "$out/log-$i" | grep -o '[0-9]* ms' | grep -o '[0-9]*' | head -1 || true)
  gap="?"
  if [ -n "${bar:-}" ] && [ -n "${game:-}" ]; then gap=$((game - bar)); gaps+=("$gap"); fi
  printf "%-4s %10s %10s %10s %10s\n" "$i" "${server:-?}" "${bar:-?}" "${game:-?}" "$gap"
done
if [ "${#gaps[@]}" -gt 0 ]; then
  echo "median game-bar: $(printf "%s\n" "${gaps[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}') ms over ${#gaps[@]} runs"
fi
