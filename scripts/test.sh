#!/usr/bin/env bash
# Runs every test project of the solution and ends with one summary line "N passed, N failed".
# Installs what the tests need on a fresh Debian machine (Xvfb and OpenGL for the window tests) when missing.
set -u
cd "$(dirname "$0")/.."

. scripts/apt-need.sh
# nginx serves the update trees of the update tests. The window tests draw under Xvfb with Mesa's software OpenGL; the input test sends X test events with xdotool.
apt_need xvfb xauth xdotool nginx "${WINDOW_PACKAGES[@]}" "${SCRIPT_PACKAGES[@]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build Client.slnx -c Debug -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

# The test assemblies run side by side, each in its own process: inside one assembly tests run one at a time
# (they share the engine's and the framework's statics, reset by the test hosts), but no two assemblies share
# anything but the machine: every test writes under its own temporary folder and binds ephemeral ports.
out=$(mktemp -d)
projects=(tests/*/*.Tests.csproj)
for i in "${!projects[@]}"; do
  ( dotnet test "${projects[$i]}" --no-build -nologo -v q > "$out/$i.log" 2>&1; echo $? > "$out/$i.rc" ) &
done
wait

status=0
aborted=0
for i in "${!projects[@]}"; do
  echo "== ${projects[$i]}"
  cat "$out/$i.log"
  if [ "$(cat "$out/$i.rc")" != 0 ]; then
    status=1
    # A test host that crashed or timed out prints no summary: count the project as one failure.
    grep -qE 'Failed: +[1-9]' "$out/$i.log" || aborted=$((aborted + 1))
  fi
done

passed=$(cat "$out"/*.log | grep -oE 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(cat "$out"/*.log | grep -oE 'Failed: +[0-9]+' | awk -v a="$aborted" '{s+=$2} END {print s+a}')
rm -rf "$out"
[ "$failed" = 0 ] || status=1
echo "$passed passed, $failed failed"
exit $status
