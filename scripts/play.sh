#!/usr/bin/env bash
# Plays the sample game the way a phone would: installs what is missing, builds, publishes the
# content to a local update server (signed packs), starts the update, game, voice and account servers on free
# loopback ports, points the endpoint row at them and opens the window on the user's data folder.
# The first start decompresses, checks, asks, downloads and unpacks the update; later starts find
# nothing to download. Arguments go to the game (for example --reachability mobile).
# --test-autoplay DIR plays the test tour of game/tour by simulated input, a picture per step
# into DIR, and exits 0 only when every step passed (game/tour/README.md).
#
# Settings (environment):
#   QB_PLAY_HOME         folder of the package, publish folder and data (default: the user's data folder)
#   QB_PLAY_NO_BUILD=1   use the programs already built under QB_ARTIFACTS (tests)
#   QB_PLAY_CONFIGURATION  with QB_PLAY_NO_BUILD: the build's configuration folder (default release)
#   QB_PLAY_THROTTLE_MS  test mode: the update server pauses this long after each 64 KiB it sends
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

home="${QB_PLAY_HOME:-${XDG_DATA_HOME:-$HOME/.local/share}/quennbrook/play}"
# The signing key stays outside the repository and outside anything the servers publish.
key="${QB_PLAY_KEY:-${XDG_CONFIG_HOME:-$HOME/.config}/quennbrook/pack-signing-key.pem}"
bin="${QB_ARTIFACTS:-$root/artifacts}/bin"

if [ "${QB_PLAY_NO_BUILD:-}" != "1" ]; then
  scripts/setup.sh
  for p in src/Game/Game.csproj src/Tools/Tools.csproj src/DevServer/DevServer.csproj; do
    dotnet build "$p" -c Release -nologo -v:q
  done
fi

conf="${QB_PLAY_CONFIGURATION:-release}"
game="$bin/Game/$conf/quennbrook.dll"
qbtool=(dotnet "$bin/Tools/$conf/qbtool.dll")
qbserver=(dotnet "$bin/DevServer/$conf/qbserver.dll")
for f in "$game" "$bin/Tools/$conf/qbtool.dll" "$bin/DevServer/$conf/qbserver.dll"; do
  [ -f "$f" ] || { echo "play: $f is not built" >&2; exit 1; }
done

package="$home/package"
serve="$home/serve"
# The endpoint row's fixed path: the update server serves the publish folder under it.
publish="$serve/Vietnam/vkrn_version_10"
content="$home/content"
extra="$home/update-extra"
data="$home/data"
mkdir -p "$package" "$publish" "$data" "$(dirname "$key")"

# The package as the program's build made it: scenes, art, the sample content's built-in
# resources and packaged files (the signing key's public half is added below).
cp -r "$bin/Game/$conf/package/." "$package/"

# The content as the program's build stages it (src/Game/Game.csproj): game/content, the scripts
# under lua/, the UI font as the font pack.
stage() {
  rm -rf "$content"
  cp -r game/content "$content"
  mkdir -p "$content/lua" "$content/font"
  cp -r game/lua/. "$content/lua/"
  rm -f "$content/lua/README.md"
  cp /usr/share/fonts/truetype/wqy/wqy-microhei.ttc "$content/font/"
  if [ "${1:-}" = "update" ]; then cp -r "$extra/." "$content/"; fi
}

# Assets the client loads before the game starts (after it has fetched the script keys).
preload="game/preload.txt"
# Resources left out of the package and fetched in game by role level (the cave behind the portal).
split="game/split_plan.json"

if [ ! -f "$publish/android/versionInfo.txt" ]; then
  echo "play: first publish into $publish"
  if [ ! -f "$key" ]; then "${qbtool[@]}" keygen "$key" --package "$package" --publish "$serve"; fi
  stage base
  "${qbtool[@]}" publish "$content" --out "$publish" --package "$package" --key "$key" --preload "$preload" --split "$split"
  # The published update beyond the package: news large enough that a phone on mobile data is asked first.
  mkdir -p "$extra/txt"
  head -c 786432 /dev/urandom | base64 -w 76 > "$extra/txt/update_notes.txt"
fi
# Every start publishes the current content; unchanged content makes no new pack.
stage update
"${qbtool[@]}" publish "$content" --out "$publish" --key "$key" --preload "$preload" --split "$split"

# The test tour: the voice steps record from the tone source where the machine has no microphone.
autoplay=0
for a in "$@"; do
  case "$a" in --test-autoplay|--test-autoplay=*) autoplay=1 ;; esac
done
if [ "$autoplay" = "1" ]; then export QB_CAPTURE="${QB_CAPTURE:-tone}"; fi

pids=()
# The servers stop on an interrupt at once; one that does not is killed after 5 s.
cleanup() {
  trap - EXIT INT TERM
  local began; began=$(date +%s%N)
  for p in "${pids[@]}"; do kill -INT "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do
    for _ in $(seq 1 100); do kill -0 "$p" 2>/dev/null || break; sleep 0.05; done
    if kill -0 "$p" 2>/dev/null; then echo "play: server $p did not stop; killed" >&2; kill -KILL "$p" 2>/dev/null || true; fi
    wait "$p" 2>/dev/null || true
  done
  [ "${#pids[@]}" -eq 0 ] || echo "play: servers stopped in $(( ($(date +%s%N) - began) / 1000000 )) ms"
}
trap cleanup EXIT
trap 'cleanup; exit 130' INT
trap 'cleanup; exit 143' TERM

# Starts a server in the background; its address (from its "listening on" line) goes to $addr.
# A background job of a script ignores SIGINT unless told otherwise; the servers must not.
addr=""
start_server() {
  local log="$1"; shift
  # Emptied here, not by the child's redirection: the loop below could read the last start's
  # address from the old log before the child got to truncate it.
  : > "$log"
  env --default-signal=INT "$@" >> "$log" 2>&1 &
  local pid=$!
  pids+=("$pid")
  addr=""
  for _ in $(seq 1 1200); do
    addr="$(sed -n 's/.*listening on \(http:\/\/\)\{0,1\}\([0-9.]*:[0-9]*\).*/\2/p' "$log" | head -n 1)"
    [ -n "$addr" ] && return 0
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done
  echo "play: a server did not start:" >&2
  cat "$log" >&2
  exit 1
}

update_args=(update --root "$serve" --port 0)
if [ -n "${QB_PLAY_THROTTLE_MS:-}" ]; then update_args+=(--control); fi
start_server "$home/update-server.log" "${qbserver[@]}" "${update_args[@]}"
update_addr="$addr"
# The game server keeps the maps' worlds (the game's terrains, with bots); the account server's
# list names its port. A test tour replays one world: a fixed seed, and levels a few actions apart.
game_args=(game --port 0 --terrains game/content/terrains)
if [ "$autoplay" = "1" ]; then game_args+=(--seed 7 --actions-per-level 3); fi
start_server "$home/game-server.log" "${qbserver[@]}" "${game_args[@]}"
game_addr="$addr"
# Voice messages are kept beside the rest of the play data; the account server's list names the service.
start_server "$home/voice-server.log" "${qbserver[@]}" voice --port 0 --storage "$home/voice"
voice_addr="$addr"
start_server "$home/account-server.log" "${qbserver[@]}" account --port 0 --voice-url "http://$voice_addr/" \
  --game-host "${game_addr%:*}" --game-port "${game_addr##*:}" \
  --servers "Brookside,Stonemere,Ashvale,Thornwick,Lý Sơn"
account_addr="$addr"
if [ -n "${QB_PLAY_THROTTLE_MS:-}" ]; then
  curl -fsS -X POST "http://$update_addr/_control/throttle?ms=$QB_PLAY_THROTTLE_MS" >/dev/null
fi
echo "play: update server http://$update_addr, account server http://$account_addr, game server $game_addr"
echo "play: package $package, data $data"

status=0
QB_DATA_PATH="$package" \
QB_MAKER_ACCOUNT_HOST="http://$account_addr" \
QB_MAKER_DOWNLOAD_HOST="http://$update_addr" \
  dotnet "$game" --data "$data" "$@" || status=$?
exit "$status"
