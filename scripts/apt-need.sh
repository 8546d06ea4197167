# Sourced by run.sh and test.sh: installs the Debian packages given as arguments when any is missing.
# Works as root or through sudo; without either it prints what to install and carries on.
apt_need() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  command -v apt-get >/dev/null 2>&1 || { echo "missing packages (install them): ${missing[*]}" >&2; return 0; }
  local sudo=""
  if [ "$(id -u)" != 0 ]; then
    if command -v sudo >/dev/null 2>&1; then sudo="sudo"; else echo "missing packages (install them as root): ${missing[*]}" >&2; return 0; fi
  fi
  echo "installing: ${missing[*]}" >&2
  $sudo apt-get update -qq >/dev/null 2>&1
  $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null 2>&1 ||
    echo "could not install: ${missing[*]}" >&2
}

# What the window needs at run time: OpenGL (Mesa's software renderer is enough) and the X11 client libraries.
WINDOW_PACKAGES=(libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6)

# The script VM: LuaJIT 2.1 (the Lua 5.1 API), loaded by the client at run time and by the tests.
SCRIPT_PACKAGES=(libluajit-5.1-2)
