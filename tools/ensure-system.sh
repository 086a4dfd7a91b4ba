#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, or says exactly how to.
# Sourced by ./play and ./test. Exits non-zero when something is missing and cannot be installed.
# Arguments name further packages the caller needs (./test: xvfb, for its run in a real X window).
set -u
corvel_packages="libsdl2-2.0-0 libgl1 libgl1-mesa-dri libegl1 libfontconfig1 fonts-dejavu-core"

corvel_ensure_system() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is required: https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    return 1
  fi
  if ! command -v dpkg-query >/dev/null 2>&1; then
    return 0 # not a Debian system: trust the caller to have the libraries
  fi
  local missing=""
  for p in $corvel_packages "$@"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
      missing="$missing $p"
    fi
  done
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" = "0" ]; then
    echo "Installing system packages:$missing" >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends $missing >&2 \
      || { apt-get update >&2 && DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends $missing >&2; } \
      || return 1
  else
    echo "Missing system packages. Install them with:" >&2
    echo "  sudo apt-get install -y$missing" >&2
    return 1
  fi
}
