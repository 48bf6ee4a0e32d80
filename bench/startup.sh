#!/usr/bin/env bash
# Start-up time to the main menu's first frame and peak memory at the menu, under Xvfb, with a
# cached configuration: a first run fills the cache, then measured runs start from it (served by
# the bundled content server, and offline with the content host unreachable).
# Usage: bench/startup.sh [runs]   (default 3 measured runs per case)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
command -v xvfb-run >/dev/null || { echo "xvfb-run is not installed (apt-get install -y xvfb xauth)"; exit 1; }

dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null
dll="src/App.Desktop/bin/Release/net10.0/BrimLark.dll"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

last=""
run() { # extra args...; prints "<ms> <kB>"
  local out
  out="$(BRIMLARK_DATA_DIR="$data" xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --frames 420 "$@" 2>/dev/null || true)"
  last="$out"
  local ms kb
  ms="$(grep -o 'MainMenu first frame after [0-9]*' <<<"$out" | grep -o '[0-9]*$' || true)"
  kb="$(grep -o 'Peak RSS at the menu: [0-9-]*' <<<"$out" | grep -o '[0-9-]*$' || true)"
  echo "${ms:-none} ${kb:-none}"
}

read -r ms kb < <(run)
host="$(grep -o 'Serving bundled content at [^ ]*' "$data/brimlark.log" | tail -1 | awk '{print $5}')"
echo "warm-up (fills the cache from ${host:-?}): $ms ms / $kb kB"
report() { # label, extra args...
  local label="$1"; shift
  local all=()
  for i in $(seq "$runs"); do
    read -r ms kb < <(run "$@")
    all+=("$ms ms / $kb kB")
  done
  printf '%-34s %s\n' "$label" "$(IFS=', '; echo "${all[*]}")"
}
echo "time to the menu's first frame / peak RSS at the menu:"
report "cached config, bundled server:"
# The same address with nothing serving it: the cache (whose ids include the host) is all there is.
report "cached config, offline:" --content-host "${host:-http://127.0.0.1:8080}"
echo "(the splash waits for 3 slideshow pages, so about 4.5 s of it is by design)"
