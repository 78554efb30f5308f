#!/usr/bin/env bash
# Sets up what a Debian machine lacks to play Pelmora, then starts the game. Arguments go to the game
# (for example: ./run.sh --data-dir ~/pelmora-test).
set -euo pipefail
cd "$(dirname "$0")"

# What Raylib opens at run time (OpenGL, X11 and the extensions GLFW uses), the UI font, and ALSA for sound.
packages=(libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 fonts-dejavu-core libasound2)

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
    echo "Pelmora needs the .NET 10 SDK, which was not found." >&2
    echo "Install it from Microsoft's Debian package feed (package dotnet-sdk-10.0):" >&2
    echo "  https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    echo "or with the dotnet-install script (https://dot.net/v1/dotnet-install.sh --channel 10.0), then run ./run.sh again." >&2
    exit 1
fi

if command -v dpkg >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1; then
    missing=()
    for p in "${packages[@]}"; do
        dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
    done
    if ((${#missing[@]} > 0)); then
        echo "Installing missing packages: ${missing[*]}"
        sudo_cmd=()
        if [[ $(id -u) -ne 0 ]]; then
            sudo_cmd=(sudo)
        fi
        "${sudo_cmd[@]}" apt-get update -qq
        DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
    fi
else
    echo "Not a Debian system: skipping package checks (Raylib needs OpenGL and X11 or Wayland libraries)." >&2
fi

# dotnet run builds first: say so, since the window takes a while to appear the first time.
if [[ -x src/Pelmora.Desktop/bin/Release/net10.0/Pelmora ]]; then
    echo "Building Pelmora (Release)..."
else
    echo "Building Pelmora (Release); the first build restores packages and takes a minute or so..."
fi
exec dotnet run -c Release --project src/Pelmora.Desktop -- "$@"
