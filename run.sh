#!/usr/bin/env bash
# Sets up, builds and runs the client on its embedded default. Extra arguments go to the client.
set -euo pipefail
cd "$(dirname "$0")"
bash ./setup.sh
dotnet build App/App.csproj -c Release -v q -nologo
app=(dotnet App/bin/Release/net10.0/App.dll)
if [ -z "${DISPLAY:-}" ] && [[ " $* " != *" --headless "* ]]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" "$@"
fi
exec "${app[@]}" "$@"
