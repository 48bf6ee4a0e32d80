#!/usr/bin/env bash
# Start-up and idle cost of the app under Xvfb (1280 x 720), a fresh and a cached start:
# the first frame, the menu's first frame split into work and fixed waits, the longest frame in the
# first 5 s at the menu, idle CPU over 20 s at the menu and on a still screen, resident memory 20 s
# after the menu. Each run takes about a minute.
# Usage: bench/startup.sh [runs]      (default 1 cached run after the fresh one)
#        bench/startup.sh --memory    (opens every cabin in turn and comes back, three rounds)
set -euo pipefail
cd "$(dirname "$0")/.."
# Runs on the X display in BRIMLARK_BENCH_DISPLAY when set, else on its own under xvfb-run.
if [ -n "${BRIMLARK_BENCH_DISPLAY:-}" ]; then
  launch() { DISPLAY="$BRIMLARK_BENCH_DISPLAY" "$@"; }
else
  command -v xvfb-run >/dev/null || { echo "xvfb-run is not installed (apt-get install -y xvfb xauth)"; exit 1; }
  launch() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }
fi

mode=startup
runs=1
case "${1:-}" in
  --memory) mode=memory ;;
  "") ;;
  *) runs="$1" ;;
esac

dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null
dll="src/App.Desktop/bin/Release/net10.0/BrimLark.dll"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

run() { # label, extra args...
  local label="$1"; shift
  echo "$label"
  BRIMLARK_DATA_DIR="$data" launch dotnet "$dll" --probe "$mode" "$@" 2>/dev/null | grep '^probe:' | sed 's/^probe: /  /' || true
}

if [ "$mode" = memory ]; then
  run "every cabin opened in turn, three rounds (fresh data folder):"
  exit 0
fi
run "fresh start (empty data folder; fills the cache from the bundled server):"
for i in $(seq "$runs"); do
  run "cached start $i:"
done
echo "(work: all before the first frame, then each frame's own work past 1/60 s until the menu, its"
echo " wait for its turn left out; the fixed waits are the rest: the splash shows three slideshow pages by design)"
