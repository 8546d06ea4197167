#!/usr/bin/env bash
# Runs the desktop client: restores and builds it, installs the window libraries when missing, then starts it
# with the given options (see README.md). Without an X display it runs under xvfb-run, where nothing is shown:
# add --screenshot out.png to see the last frame, or --headless to run without a window.
set -u
cd "$(dirname "$0")/.."
. scripts/apt-need.sh

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

apt_need "${SCRIPT_PACKAGES[@]}"
wrap=()
if [ $headless = 0 ]; then
  apt_need "${WINDOW_PACKAGES[@]}"
  if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    apt_need xvfb xauth
    echo "no X display: running under xvfb-run (nothing is shown; add --screenshot out.png to see the last frame)" >&2
    wrap=(xvfb-run -a -s "-screen 0 1280x720x24")
  fi
fi

dotnet build src/Client/Client.csproj -c Release -nologo -v q -clp:"NoSummary;ErrorsOnly" || exit 1
exec "${wrap[@]}" dotnet src/Client/bin/Release/net10.0/Client.dll "$@"
