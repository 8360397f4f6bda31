#!/usr/bin/env bash
# Sets up and builds, then shows the whole update road on the embedded default: the app ships package
# 1.0.0, a patch server on 127.0.0.1 offers 1.1.0 (the game screen's subtitle changed), and the client
# starts in host mode, updates and enters the game. Extra arguments go to the client; see --help.
set -euo pipefail
cd "$(dirname "$0")"

has() {
  local a
  for a in "${@:2}"; do
    [[ "$a" == "$1" || "$a" == "$1="* ]] && return 0
  done
  return 1
}

# The value given for an option ("--opt V" or "--opt=V"), or nothing.
value_of() {
  local name=$1 next=0 a
  shift
  for a in "$@"; do
    if [ "$next" = 1 ]; then printf '%s' "$a"; return 0; fi
    case "$a" in
      "$name") next=1 ;;
      "$name="*) printf '%s' "${a#*=}"; return 0 ;;
    esac
  done
  return 1
}

app_dir=App/bin/Release/net10.0

if has --help "$@" || has -h "$@"; then
  cat <<'USAGE'
usage: ./run.sh [client options]

Builds the client and shows the update road: it builds version 1.1.0 of the package (the game screen's
subtitle changed, about 3 MB of patch notes added), serves it from a patch server on 127.0.0.1 and runs
the client in host mode on a local-area network with a fresh data folder, so it updates from the
built-in 1.0.0 and enters the game. The server and the folder are removed when the client exits.

Defaults, each used only when you do not give the option yourself:
  --play-mode host  --network lan  --data-dir TEMP  --server URL-OF-THE-LOCAL-SERVER
The patch server is built and started only in host mode without --server.
Without a display the window runs under Xvfb (invisible): stop it with Ctrl+C, or bound it with
--frames N (60 frames a second) or --headless.

Environment:
  PATCH_RATE_KB  the local server's limit in KB/s (default 256, so the progress label can be watched)

The client's options:
USAGE
  bash ./setup.sh >/dev/null
  dotnet build App/App.csproj -c Release -v q -nologo >/dev/null
  dotnet "$app_dir/App.dll" --help | sed '1d'
  exit 0
fi

bash ./setup.sh
dotnet build App/App.csproj -c Release -v q -nologo

work=$(mktemp -d "${TMPDIR:-/tmp}/quorvel-run.XXXXXX")
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

args=()
play_mode=$(value_of --play-mode "$@" || echo host)
if [ "$play_mode" = host ] && ! has --server "$@"; then
  dotnet build Tools/PatchServer/PatchServer.csproj -c Release -v q -nologo
  # Version 1.1.0: the app's own assets with one file changed, signed with the key its build trusts.
  cp -r "$app_dir/Assets" "$work/assets"
  screen="$work/assets/AssetRaw/Game/GameScreen.json"
  grep -q '特效预览' "$screen" || { echo "run.sh: the game screen's subtitle changed; update the demo patch here." >&2; exit 1; }
  sed -i 's/特效预览/更新完成：新版本特效预览/' "$screen"
  # And a few megabytes of new content, so size, speed and remaining time have something to show.
  head -c 2400000 /dev/urandom | base64 -w 100 > "$work/assets/AssetRaw/Misc/PatchNotes.txt"
  dotnet Tools/PackageBuilder/bin/Release/net10.0/PackageBuilder.dll --assets "$work/assets" --version 1.1.0 --out "$work/served" >/dev/null
  # Port 0: the server takes a free port and prints its address.
  dotnet Tools/PatchServer/bin/Release/net10.0/PatchServer.dll --root "$work/served" --port 0 --rate "${PATCH_RATE_KB:-256}" >"$work/server.out" 2>&1 &
  server_pid=$!
  url=""
  for _ in $(seq 100); do
    url=$(grep -o 'http://127\.0\.0\.1:[0-9]*/' "$work/server.out" || true)
    [ -n "$url" ] && break
    kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.out" >&2; exit 1; }
    sleep 0.1
  done
  [ -n "$url" ] || { echo "The patch server did not start." >&2; cat "$work/server.out" >&2; exit 1; }
  echo "Patch server: $url (1.1.0, ${PATCH_RATE_KB:-256} KB/s)"
  args+=(--server "$url")
fi
has --play-mode "$@" || args+=(--play-mode host)
has --network "$@" || args+=(--network lan)
# A fresh data folder, so every run starts from the built-in 1.0.0 and shows the update.
has --data-dir "$@" || args+=(--data-dir "$work/data")

app=(dotnet "$app_dir/App.dll" "${args[@]}" "$@")
status=0
if [ -z "${DISPLAY:-}" ] && ! has --headless "$@"; then
  if ! has --screenshot "$@" && ! has --frames "$@"; then
    echo "run.sh: no display, so the window runs under Xvfb where you cannot see it; stop it with Ctrl+C, or bound it with --frames N (60 a second) or --headless." >&2
  fi
  xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" || status=$?
else
  "${app[@]}" || status=$?
fi
exit "$status"
