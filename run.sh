#!/usr/bin/env bash
# Builds and starts KinChart in a window on the current display.
set -euo pipefail
cd "$(dirname "$0")"
export AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet run --project src/KinChart.Desktop -c Release -- "$@"
