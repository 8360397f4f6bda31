#!/usr/bin/env bash
# Sets up and builds, then shows the whole update road on the embedded default: the app ships package
# 1.0.0, a patch server on 127.0.0.1 offers 1.1.0 (the game screen's subtitle changed), and the client
# starts in host mode, updates and enters the game. Extra arguments go to the client.
#   PATCH_RATE_KB  the server's limit in KB/s (default 256, so the progress label can be watched)
set -euo pipefail
cd "$(dirname "$0")"
bash ./setup.sh
dotnet build App/App.csproj -c Release -v q -nologo
dotnet build Tools/PatchServer/PatchServer.csproj -c Release -v q -nologo

has() {
  local a
  for a in "${@:2}"; do
    [[ "$a" == "$1" || "$a" == "$1="* ]] && return 0
  done
  return 1
}

app_dir=App/bin/Release/net10.0
work=$(mktemp -d "${TMPDIR:-/tmp}/quorvel-run.XXXXXX")
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

args=()
if ! has --server "$@"; then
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
  xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" || status=$?
else
  "${app[@]}" || status=$?
fi
exit "$status"
