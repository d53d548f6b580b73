#!/bin/sh
# Builds libgame.so into the folder $1 for the .NET build (src/native/game/game.targets).
# Exit status 3 with the reason on the last line: a tool it needs is not installed.
set -eu
build=$1
source=$(cd "$(dirname "$0")" && pwd)

missing() {
  echo "$1 is not installed (Debian: build-essential cmake pkg-config libssl-dev)"
  exit 3
}
command -v cmake >/dev/null 2>&1 || missing cmake
command -v cc >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || command -v clang >/dev/null 2>&1 || missing "a C compiler"
command -v pkg-config >/dev/null 2>&1 || missing pkg-config
pkg-config --exists libcrypto || missing libcrypto

mkdir -p "$build"
# Builds of several projects may get here at once: one of them builds, the others wait and find it done.
if command -v flock >/dev/null 2>&1; then
  exec 9>"$build/.build-lock"
  flock 9
fi
cmake -S "$source" -B "$build" -DCMAKE_BUILD_TYPE=Release -DGAME_TESTS=OFF -DGAME_SANITIZE=OFF >/dev/null
cmake --build "$build" --target game
