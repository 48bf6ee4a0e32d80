#!/usr/bin/env bash
# Start-up and idle cost of the app under Xvfb (1280 x 720), a fresh and a cached start:
# the first frame, the menu's first frame split into work and fixed waits, the longest frame in the
# first 5 s at the menu, idle CPU over 20 s at the menu and on a still screen, the idle menu's frames
# drawn by a plain loop against the engine drawing them, resident memory 20 s after the menu. Each
# run takes about two minutes. CPU time on a shared machine moves with its load, so a plain
# Raylib-cs loop is measured first in the same window size (a full and a partial redraw) and each
# run's CPU figures are also given as ratios to it.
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
  local out
  out="$(BRIMLARK_DATA_DIR="$data" launch dotnet "$dll" --probe "$mode" "$@" 2>/dev/null | grep '^probe:' | sed 's/^probe: /  /' || true)"
  echo "$out"
  if [ -n "${full_ref:-}" ]; then ratios "$out"; fi
}

# The first "N cores" after a text in the probe's output.
cores_after() { grep -o "$1[^;]*" <<<"$2" | grep -o '[0-9.]* cores' | head -1 | cut -d' ' -f1; }

ratios() {
  local idle opened still drag
  idle="$(cores_after 'idle CPU at the menu over 20 s' "$1")"
  opened="$(cores_after 'after its 2 s opening' "$1")"
  still="$(cores_after 'idle CPU on a still screen' "$1")"
  drag="$(cores_after 'dragging the wheel' "$1")"
  [ -n "$idle" ] && [ -n "$opened" ] || return 0
  awk -v i="$idle" -v o="$opened" -v s="${still:-0}" -v d="${drag:-0}" -v p="$partial_ref" -v f="$full_ref" 'BEGIN {
    printf "  against the plain loop: idle menu over 20 s %.2fx its partial redraw, after the opening %.2fx, still screen %.2fx; dragging the wheel %.2fx its full redraw\n", i / p, o / p, s / p, d / f }'
}

full_ref=""
partial_ref=""
if [ "$mode" = startup ]; then
  dotnet build bench -c Release -nologo -v q >/dev/null
  reference="$(launch dotnet bench/bin/Release/net10.0/BrimLark.Bench.dll --plain-reference 10 2>/dev/null || true)"
  echo "$reference"
  full_ref="$(cores_after 'full redraw' "$reference" || true)"
  partial_ref="$(cores_after 'partial redraw' "$reference" || true)"
  [ -n "$full_ref" ] && [ -n "$partial_ref" ] || { echo "(the plain reference did not run: no ratios)"; full_ref=""; }
fi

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
