#!/usr/bin/env bash
# Installs what the fuzzers need and a fresh machine lacks: AFL++ (Debian) and the SharpFuzz instrumenter
# (a local dotnet tool). Does nothing when they are there already.
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v afl-fuzz >/dev/null 2>&1; then
  sudo=()
  [[ $(id -u) -ne 0 ]] && sudo=(sudo)
  export DEBIAN_FRONTEND=noninteractive
  "${sudo[@]}" apt-get update -qq
  "${sudo[@]}" apt-get install -y -qq --no-install-recommends afl++
fi
dotnet tool restore >/dev/null
