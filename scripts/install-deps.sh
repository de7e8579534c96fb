#!/usr/bin/env bash
# Installs Debian packages the game and its headless tests need (and, with --test, the window smoke tests; with
# --native, only the native build's toolchain), only when missing. ffmpeg decodes the promotion videos; openssl is
# the independent cipher the feedback tests check against.
set -euo pipefail
pkgs=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxcursor1 libxi6 libxinerama1 libxrandr2 libxxf86vm1 libasound2 xdg-utils ffmpeg openssl)
# clang and zlib link the native (ahead-of-time compiled) build: play.sh's first choice, and the window tests run it.
native=(clang zlib1g-dev)
if [[ "${1:-}" == "--test" ]]; then pkgs+=(xvfb xauth xdotool x11-utils "${native[@]}"); fi
if [[ "${1:-}" == "--native" ]]; then pkgs=("${native[@]}"); fi
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "installing: ${missing[*]}"
  sudo_cmd=()
  if [[ $(id -u) -ne 0 ]]; then sudo_cmd=(sudo); fi
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
