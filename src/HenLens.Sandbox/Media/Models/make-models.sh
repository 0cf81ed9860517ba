#!/usr/bin/env bash
# Makes the sample world's compressed models once, from the sandbox's torus, with pinned tools: gltfpack 1.3.0
# (meshopt with quantized geometry, and quantized geometry alone) and glTF Transform 4.5.1 (Draco, through its
# draco3dgltf encoder). The files are committed beside this script and embedded in the sandbox, so every machine
# generates the same world without the tools. Run it again only to change them, and bump WorldGenerator.Version.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../../../.." && pwd)
tools=$(mktemp -d)
trap 'rm -rf "$tools"' EXIT
(cd "$tools" && npm install --silent --no-audit --no-fund gltfpack@1.3.0 @gltf-transform/cli@4.5.1 >/dev/null)
bin=$tools/node_modules/.bin
dotnet run --project "$root/src/HenLens.Sandbox" -c Release -- --write-torus "$here/torus.glb"
"$bin/gltfpack" -i "$here/torus.glb" -o "$here/torus-meshopt.glb" -cc -kn -km
"$bin/gltfpack" -i "$here/torus.glb" -o "$here/torus-quantized.glb" -kn -km
"$bin/gltf-transform" draco "$here/torus.glb" "$here/torus-draco.glb" --method edgebreaker
ls -l "$here"/*.glb
