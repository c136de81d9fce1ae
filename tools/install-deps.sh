#!/usr/bin/env bash
# Installs what the window needs on a machine without a display: Xvfb, Mesa's software GL, and xdotool for the
# tests that click.
# Does nothing when everything is already there.
set -euo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
# The window tests click and type through the X server as a person would.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
for lib in libGL.so.1 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6; do
  ldconfig -p | grep -q "$lib" || { need+=(libgl1-mesa-dri libglx-mesa0 libxrandr2 libxinerama1 libxcursor1 libxi6); break; }
done
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
[ ${#need[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
echo "installing: ${need[*]}" >&2
$SUDO apt-get update -qq
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
