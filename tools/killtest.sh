#!/usr/bin/env bash
# Kills the program with SIGKILL at random moments of start-up, saves, configuration refreshes and
# downloads, on one shared data folder, and checks after every kill that nothing was lost: the
# preferences parse and keep every key they had, the save data loads, every cached file is whole.
# Every 20 kills a normal start must still reach the menu.
#   tools/killtest.sh [KILLS]          (default 200; needs Xvfb; DISPLAY_NUM=:N to pick the display)
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-200}
display=${DISPLAY_NUM:-:87}

dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null
dotnet build tools/Reliability -c Release -nologo -v q >/dev/null
dotnet build tools/ContentServer -c Release -nologo -v q >/dev/null
app=src/App.Desktop/bin/Release/net10.0/BrimLark.dll
check=tools/Reliability/bin/Release/net10.0/BrimLark.Reliability.dll
server=tools/ContentServer/bin/Release/net10.0/ContentServer.dll

work=$(mktemp -d)
data=$work/data tree=$work/content baseline=$work/baseline.json
cp -r content "$tree"
version=$tree/qz/brimlark/android/JSONs/Version.json
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')

Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
# Throttled, so kills land in the middle of downloads too.
dotnet "$server" --root "$tree" --port "$port" --throttle 4000000 --quiet >/dev/null 2>&1 & srv=$!
cleanup() { kill "$xvfb" "$srv" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
export DISPLAY=$display BRIMLARK_DATA_DIR=$data
sleep 1

menu() { timeout 120 dotnet "$app" --content-host "http://127.0.0.1:$port" --frames 1500 2>/dev/null | grep -q "MainMenu first frame"; }

# A clean start to the menu first: the state the kills must never lose.
menu || { echo "the first start did not reach the menu"; exit 1; }
dotnet "$check" check-data "$data" "$tree" "$baseline" >/dev/null

lost=0
for i in $(seq 1 "$kills"); do
  # Every other start sees a new version, so the configuration is refreshed and downloaded again.
  if (( i % 2 == 0 )); then printf '{"ver": %d.0, "md5": "0"}\n' $((3 + i)) > "$version"; fi
  delay=$(python3 -c "import random; print(round(random.uniform(0.2, 9.0), 2))")
  dotnet "$app" --content-host "http://127.0.0.1:$port" >/dev/null 2>&1 & pid=$!
  sleep "$delay"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if ! out=$(dotnet "$check" check-data "$data" "$tree" "$baseline"); then
    lost=$((lost + 1)); echo "kill $i after ${delay}s: $out"
  fi
  if (( i % 20 == 0 )); then
    menu || { echo "kill $i: a normal start no longer reaches the menu"; lost=$((lost + 1)); }
    echo "kills=$i problems=$lost"
  fi
done
echo "kills=$kills lost=$lost"
[ "$lost" = 0 ]
