#!/usr/bin/env bash
# Runs the sample game end to end (see README.md): restores and builds the client and the tools, installs what
# is missing (window libraries, LuaJIT, nginx), builds the update tree of the content edition in content-update/,
# serves it with nginx and starts the dev game server, all on 127.0.0.1 with free ports, then starts the client
# against them in update mode with the sample host scenario. The data folder persists between runs, so a second
# start finds its content current. Every server stops when the client ends or the script is interrupted.
#   --offline    packaged content alone (local-assets mode), no servers: "Log in" offers the map offline
#   --data DIR   the data folder (default: $XDG_DATA_HOME/game-client-sample, i.e. ~/.local/share/game-client-sample)
#   --autoplay   log in by itself (what the "Log in" button does), so a run nobody clicks reaches the map
#   --walkthrough  play the whole road with scripted input (log in, walk, the bag, item 900), then quit; its
#                screenshots walkthrough_<stage>.png go to the data folder's persistent/ folder
#   --download-rate BYTES  the update server's speed per download (default 3000, so the loading panel's progress
#                is seen on the small sample archive; 0: as fast as loopback goes)
# Every other option goes to the client (--headless, --frames N, --screenshot FILE, --exec FILE, ...).
# Without an X display the client runs under xvfb-run, where nothing is shown: add --screenshot out.png.
set -u
caller=$(pwd)
cd "$(dirname "$0")/.."
repo=$(pwd)
. scripts/apt-need.sh

build() { dotnet build "$1" -c Release -nologo -v q -clp:"NoSummary;ErrorsOnly" || exit 1; }

# File and folder names are taken from where the script was started.
here() { case "$1" in /*|'') echo "$1" ;; *) echo "$caller/$1" ;; esac; }

headless=0 offline=0 data="" config="" scenario="" rate=3000 play="" exec=""
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --offline) offline=1 ;;
    --data) data=$(here "${2:-}"); shift ;;
    --download-rate) rate="${2:-}"; shift
      case "$rate" in ''|*[!0-9]*) echo "run: --download-rate needs a number of bytes per second" >&2; exit 2 ;; esac ;;
    --config) config=$(here "${2:-}"); args+=("$1" "$config"); shift ;;
    --host-scenario) scenario=$(here "${2:-}"); args+=("$1" "$scenario"); shift ;;
    --autoplay) play=scripts/autoplay.lua ;;
    --walkthrough) play=tests/Client.Tests/probes/walkthrough_probe.lua ;;
    --exec) exec=$(here "${2:-}"); args+=("$1" "$exec"); shift ;;
    --screenshot|--download-screenshot) args+=("$1" "$(here "${2:-}")"); shift ;;
    --headless) headless=1; args+=("$1") ;;
    --help|-h)
      sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'
      echo "The client's options:"
      build src/Client/Client.csproj
      exec dotnet src/Client/bin/Release/net10.0/Client.dll --help ;;
    *) args+=("$1") ;;
  esac
  shift
done
if [ -n "$play" ]; then
  [ -n "$exec" ] && { echo "run: --autoplay and --walkthrough run a script of their own; not with --exec" >&2; exit 2; }
  args+=(--exec "$repo/$play")
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

apt_need "${SCRIPT_PACKAGES[@]}"
wrap=()
if [ $headless = 0 ]; then
  apt_need "${WINDOW_PACKAGES[@]}"
  if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    apt_need xvfb xauth
    echo "no X display: running under xvfb-run (nothing is shown; add --screenshot out.png to see the last frame)" >&2
    wrap=(xvfb-run -a -s "-screen 0 1280x720x24")
  fi
fi

build src/Client/Client.csproj
client=src/Client/bin/Release/net10.0/Client.dll

if [ $offline = 1 ]; then
  echo "run: offline, the packaged content alone (no servers)"
  [ -n "$data" ] && args=(--data "$data" "${args[@]}")
  # The host stand-in's SDK login (no server behind it): "Log in" then finds no game server and the game
  # offers its map offline.
  [ -z "$scenario" ] && args=(--host-scenario "$repo/content/host/sample_scenario.json" "${args[@]}")
  # Not exec: the client's own process start is where its start timings count from.
  "${wrap[@]}" dotnet "$client" "${args[@]}"
  exit $?
fi

apt_need nginx
build tools/PackTool/PackTool.csproj
build tools/DevServers/DevServers.csproj
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx_bin" ] || { echo "run: nginx is missing (install it, or run with --offline)" >&2; exit 1; }

run=$(mktemp -d "${TMPDIR:-/tmp}/game-road.XXXXXX")
nginx_pid="" pids=() client_group=""
stop_servers() {
  # Only the processes this script started, by their ids: the client's process group (xvfb-run, Xvfb and the
  # client when wrapped), the dev servers, nginx.
  [ -n "$client_group" ] && kill -TERM -- "-$client_group" 2>/dev/null && wait "$client_group" 2>/dev/null
  for pid in "${pids[@]}" $nginx_pid; do kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null; done
  pids=() nginx_pid="" client_group=""
  rm -rf "$run"
}
trap stop_servers EXIT
trap 'exit 130' INT
trap 'exit 143' TERM HUP

# The update tree: the packaged content plus content-update/, published as the next content version.
dotnet tools/PackTool/bin/Release/net10.0/PackTool.dll edition content content-update "$run/tree" >"$run/record.txt" || exit 1
echo "run: update tree $(cat "$run/record.txt") in $run/tree"

port_free() { ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

# nginx on a free loopback port, its configuration, logs and pid in the run folder.
mkdir -p "$run/nginx"
for attempt in 1 2 3 4 5; do
  http_port=$(( 20000 + RANDOM % 40000 ))
  port_free "$http_port" || continue
  cat >"$run/nginx/nginx.conf" <<EOF
worker_processes 1;
pid $run/nginx/nginx.pid;
error_log $run/nginx/error.log;
$( [ "$(id -u)" = 0 ] && echo "user root;" )
events { worker_connections 64; }
http {
    access_log $run/nginx/access.log;
    client_body_temp_path $run/nginx/body;
    proxy_temp_path $run/nginx/proxy;
    fastcgi_temp_path $run/nginx/fastcgi;
    uwsgi_temp_path $run/nginx/uwsgi;
    scgi_temp_path $run/nginx/scgi;
    default_type application/octet-stream;
    server {
        listen 127.0.0.1:$http_port;
        root $run/tree;
        location / { }
        location /res/ { limit_rate $rate; }
    }
}
EOF
  "$nginx_bin" -p "$run/nginx" -e "$run/nginx/error.log" -c "$run/nginx/nginx.conf" -g "daemon off;" &
  nginx_pid=$!
  for _ in $(seq 50); do listening "$http_port" && break; kill -0 "$nginx_pid" 2>/dev/null || break; sleep 0.1; done
  listening "$http_port" && break
  kill "$nginx_pid" 2>/dev/null; wait "$nginx_pid" 2>/dev/null; nginx_pid=""
done
[ -n "$nginx_pid" ] || { echo "run: nginx did not start: $(cat "$run/nginx/error.log" 2>/dev/null)" >&2; exit 1; }
url="http://127.0.0.1:$http_port"
echo "run: update server $url/ (nginx, pid $nginx_pid)"

# A dev server of tools/DevServers in the background; sets dev_port once it prints "port N" (empty when it
# stopped first, e.g. an unknown mode). Its output goes to the run folder.
start_dev() {
  local name=$1; shift
  dotnet tools/DevServers/bin/Release/net10.0/DevServers.dll "$@" >"$run/$name.out" 2>"$run/$name.err" &
  local pid=$! port=""
  for _ in $(seq 150); do
    port=$(sed -n 's/^port \([0-9]*\).*/\1/p' "$run/$name.out" | head -n 1)
    [ -n "$port" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  if [ -n "$port" ]; then pids+=("$pid"); else wait "$pid" 2>/dev/null; fi
  dev_port=$port
}

# The dev game server in its game mode.
start_dev game game --port 0 --mode game
game_port=$dev_port
[ -n "$game_port" ] || { echo "run: the dev game server did not start: $(head -n 1 "$run/game.err")" >&2; exit 1; }
echo "run: game server 127.0.0.1:$game_port (dev game server, mode game)"
game_args=(--game-server "127.0.0.1:$game_port")

# The client's install, load and update reports go to the dev log server, not to the edition's report host.
start_dev log log --port 0 --record "$run/reports.jsonl"
log_port=$dev_port
[ -n "$log_port" ] || { echo "run: the dev log server did not start: $(head -n 1 "$run/log.err")" >&2; exit 1; }
echo "run: report server http://127.0.0.1:$log_port/ (dev log server)"

# The data folder: kept between runs. When the packaged content or the edition changed since the data folder
# was filled, it starts again from nothing (its cache would hold the older edition under the same version).
data=${data:-${XDG_DATA_HOME:-$HOME/.local/share}/game-client-sample}
mkdir -p "$data"
stamp=$( { cat "$run/record.txt"; sha256sum "$run/tree/res/and/"* 2>/dev/null | cut -d' ' -f1;
           cat src/Client/bin/Release/net10.0/PackagedAssets/content.stamp 2>/dev/null; } | sha256sum | cut -d' ' -f1)
if [ -f "$data/road.stamp" ] && [ "$(cat "$data/road.stamp")" != "$stamp" ]; then
  echo "run: the content changed since the last run; starting from an empty data folder ($data)"
  rm -rf "$data/persistent" "$data/cache" "$data/PackagedAssets"
fi
echo "$stamp" >"$data/road.stamp"
assets="$data/persistent/assets"
mkdir -p "$assets"
for f in versionFileURL versionFileURLReserve; do echo "$url/ver/" >"$assets/$f.txt"; done
for f in sourcesUpdateURL sourcesUpdateURLReserve; do echo "$url/res/" >"$assets/$f.txt"; done
printf '{ "report": { "host": "http://127.0.0.1:%s/" } }\n' "$log_port" >"$data/client.json"
echo "run: data folder $data"

extra=(--data "$data")
if [ -z "$config" ]; then
  # The packaged first-scene settings in update mode.
  sed 's/"useLocalAssets": *true/"useLocalAssets": false/' content/config/first-scene.json >"$run/update.json"
  grep -q '"useLocalAssets": false' "$run/update.json" || { echo "run: content/config/first-scene.json has no useLocalAssets switch" >&2; exit 1; }
  extra+=(--config "$run/update.json")
fi
[ -z "$scenario" ] && extra+=(--host-scenario "$repo/content/host/sample_scenario.json")

# Not exec: the trap stops the servers once the client has ended (window closed, frames done or interrupted).
# The client runs in a process group of its own, so an interrupt reaches this script, whose trap ends the
# client, the X server of xvfb-run and the servers together.
set -m
"${wrap[@]}" dotnet "$client" "${extra[@]}" "${game_args[@]}" "${args[@]}" &
client_group=$!
set +m
wait "$client_group"
rc=$?
client_group=""
exit $rc
