# Sourced by ./play and ./test: makes sure the system packages the program loads at run time are
# present. As root it installs what is missing; otherwise it prints the one line to run and stops.
VUVUZOD_PACKAGES="liblua5.1-0 lua-lpeg lua-bitop lua-cjson lua-socket xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libxcursor1 libxinerama1 libxrandr2 libxi6 libxss1 fonts-noto-cjk"

vuvuzod_require_packages() {
  local missing=()
  local p
  for p in $VUVUZOD_PACKAGES; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" = "0" ]; then
      echo "installing: ${missing[*]}" >&2
      export DEBIAN_FRONTEND=noninteractive
      apt-get update -qq >&2 || return 1
      apt-get install -y --no-install-recommends "${missing[@]}" >&2 || return 1
    else
      echo "missing system packages; run:" >&2
      echo "  sudo apt-get install -y --no-install-recommends ${missing[*]}" >&2
      return 1
    fi
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
