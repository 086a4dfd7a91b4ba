#!/usr/bin/env bash
# Remakes tests/Corvel.Engine.Tests/Fixtures/Gltf/tinygltf-scene.glb with tinygltf (Debian's
# libtinygltf-dev, MIT licence, and nlohmann-json3-dev): the template loader's tests read a file a
# real glTF library wrote. Installs the two packages with apt-get when run as root.
set -euo pipefail
cd "$(dirname "$0")/../.."
need=()
[ -f /usr/include/tiny_gltf.h ] || need+=(libtinygltf-dev)
[ -f /usr/include/nlohmann/json.hpp ] || need+=(nlohmann-json3-dev)
command -v g++ >/dev/null || need+=(g++)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then apt-get install -y "${need[@]}"
  else echo "sudo apt-get install -y ${need[*]}"; exit 1; fi
fi
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
g++ -std=c++17 -O1 -o "$build/make-fixtures" tools/gltf-fixtures/make-fixtures.cpp -ltinygltf
mkdir -p tests/Corvel.Engine.Tests/Fixtures/Gltf
"$build/make-fixtures" tests/Corvel.Engine.Tests/Fixtures/Gltf/tinygltf-scene.glb
echo "wrote tests/Corvel.Engine.Tests/Fixtures/Gltf/tinygltf-scene.glb"
