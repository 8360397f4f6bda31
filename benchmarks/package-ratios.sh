#!/usr/bin/env bash
# Package and download ratios, measured interleaved (see docs/performance.md, "Packages and downloads").
#   benchmarks/package-ratios.sh [ROUNDS] [manifest|download|memory]...
set -euo pipefail
cd "$(dirname "$0")/.."
need=()
for pkg in nginx aria2 time; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
dotnet build App/App.csproj -c Release -v q -nologo
dotnet build benchmarks/Benchmarks/Benchmarks.csproj -c Release -v q -nologo
exec dotnet benchmarks/Benchmarks/bin/Release/net10.0/Benchmarks.dll package-ratios "$@"
