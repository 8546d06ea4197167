#!/usr/bin/env bash
# Runs every test project of the solution and ends with one summary line "N passed, N failed".
# Installs what the tests need on a fresh Debian machine (Xvfb and OpenGL for the window tests) when missing.
set -u
cd "$(dirname "$0")/.."

. scripts/apt-need.sh
# nginx serves the update trees of the update tests. The window tests draw under Xvfb with Mesa's software OpenGL; the input test sends X test events with xdotool.
apt_need xvfb xauth xdotool nginx "${WINDOW_PACKAGES[@]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build Client.slnx -c Debug -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

log=$(mktemp)
one=$(mktemp)
status=0
aborted=0
for proj in tests/*/*.Tests.csproj; do
  echo "== $proj"
  dotnet test "$proj" --no-build -nologo -v q 2>&1 | tee "$one"
  if [ "${PIPESTATUS[0]}" != 0 ]; then
    status=1
    # A test host that crashed or timed out prints no summary: count the project as one failure.
    grep -qE 'Failed: +[1-9]' "$one" || aborted=$((aborted + 1))
  fi
  cat "$one" >> "$log"
done

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk -v a="$aborted" '{s+=$2} END {print s+a}')
rm -f "$log" "$one"
[ "$failed" = 0 ] || status=1
echo "$passed passed, $failed failed"
exit $status
