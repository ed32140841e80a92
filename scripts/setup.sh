#!/usr/bin/env bash
# Installs what the host needs on a Debian machine, only when something is missing.
# Sourced by run.sh and test.sh.
set -euo pipefail

ZENDRA_DEBIAN_PACKAGES=(liblua5.1-0 libluajit-5.1-2 lua-cjson lua-lpeg lua-bitop lua-socket
  libchipmunk7 fonts-droid-fallback fonts-dejavu-core xvfb xauth xdotool libgl1-mesa-dri libasound2 ${ZENDRA_EXTRA_PACKAGES:-})

zendra_missing_packages() {
  local missing=()
  for p in "${ZENDRA_DEBIAN_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  echo "${missing[@]:-}"
}

zendra_install_packages() {
  local missing
  missing=$(zendra_missing_packages)
  [ -z "$missing" ] && return 0
  echo "Installing Debian packages: $missing"
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  # shellcheck disable=SC2086
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $missing
}

zendra_require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "dotnet not found: install the .NET 10 SDK (https://dot.net) and run again." >&2
    exit 1
  fi
}

zendra_install_packages
zendra_require_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
