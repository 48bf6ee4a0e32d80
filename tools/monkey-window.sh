#!/usr/bin/env bash
# The monkey in the real window, several seeds at once, each on its own virtual X display.
# Usage: tools/monkey-window.sh [RUNS] [EVENTS_PER_RUN] [FIRST_SEED] [FIRST_DISPLAY]
# Needs Xvfb. Logs (one per seed, a memory line every 10,000 events) go to $MONKEY_LOGS or a new temp folder.
# LP_NUM_THREADS (default 1) bounds the software renderer's threads per run; MONKEY_ARGS adds options
# (e.g. "--memory-every 1000").
set -euo pipefail
runs=${1:-4}
events=${2:-25000}
seed=${3:-1}
display=${4:-70}
root=$(cd "$(dirname "$0")/.." && pwd)
logs=${MONKEY_LOGS:-$(mktemp -d)}
mkdir -p "$logs"
export LP_NUM_THREADS=${LP_NUM_THREADS:-1}

dotnet build "$root/tools/Reliability" -c Release -v q -nologo >/dev/null
# A copy of the build inside the tree (it finds the content and assets from there), so a rebuild cannot change a running program.
bin="$root/tools/Reliability/bin/window-run-$$"
cp -r "$root/tools/Reliability/bin/Release/net10.0" "$bin"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$bin"
}
trap cleanup EXIT

for ((i = 0; i < runs; i++)); do
  d=$((display + i)); s=$((seed + i))
  Xvfb ":$d" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  pids+=($!)
done
sleep 2
runpids=()
for ((i = 0; i < runs; i++)); do
  d=$((display + i)); s=$((seed + i))
  DISPLAY=":$d" dotnet "$bin/BrimLark.Reliability.dll" --window --seed "$s" --events "$events" ${MONKEY_ARGS:-} >"$logs/window-$s.log" 2>&1 &
  runpids+=($!)
done
echo "logs in $logs"
failed=0
for p in "${runpids[@]}"; do wait "$p" || failed=1; done
for ((i = 0; i < runs; i++)); do grep -h '^monkey ' "$logs/window-$((seed + i)).log" || echo "seed $((seed + i)): no summary"; done
exit $failed
