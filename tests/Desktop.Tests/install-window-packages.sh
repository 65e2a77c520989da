#!/usr/bin/env bash
# What the window test needs on Debian or Ubuntu: Xvfb for a virtual display, Mesa's software GL,
# the X libraries raylib's GLFW loads, and ALSA. Installs the missing ones when it may (root with
# apt-get); otherwise names them and exits 3, and the window test skips itself.
set -uo pipefail

packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1
          libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libasound2)

command -v dpkg-query >/dev/null || { echo "window test packages: no dpkg here, nothing installed"; exit 3; }
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
((${#missing[@]})) || exit 0

if [[ $(id -u) -ne 0 ]] || ! command -v apt-get >/dev/null; then
  echo "window test packages missing (install them to run the window test): ${missing[*]}"
  exit 3
fi
echo "installing the window test packages: ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
# One install at a time: the PostgreSQL script of the services tests may run beside this one.
flock /tmp/brickshot-apt.lock sh -c 'apt-get update -qq && apt-get install -y -qq --no-install-recommends "$@" >/dev/null' sh "${missing[@]}"
