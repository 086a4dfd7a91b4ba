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
  # One query for every package (each query reads dpkg's whole database): the names of those installed.
  local installed missing=""
  installed=" $(dpkg-query -W -f='${Package} ${Status}\n' $corvel_packages "$@" 2>/dev/null \
    | awk '$2 " " $3 " " $4 == "install ok installed" { printf "%s ", $1 }')"
  for p in $corvel_packages "$@"; do
    case "$installed" in
      *" $p "*) ;;
      *) missing="$missing $p" ;;
    esac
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
