#!/usr/bin/env bash
# Brings the pose landmark models into a folder: the pinned npm package is packed once into a cache, its sha256
# checked against the value below, and its three .tflite files extracted. Run by the build of src/Corvix.Camera
# (so `dotnet run --project src/App` and tools/test.sh both bring them); nothing is downloaded at run time.
# Usage: bash tools/pose-models.sh DEST_DIR
set -eu
package="@mediapipe/pose@0.5.1675469404"
tarball="mediapipe-pose-0.5.1675469404.tgz"
sha256="8bb349a7b3a3ba699df23be804ddd3b3eab810b50b15406894be257859388a84"
models=(pose_landmark_lite.tflite pose_landmark_full.tflite pose_landmark_heavy.tflite)

dest=${1:?usage: pose-models.sh DEST_DIR}
mkdir -p "$dest"
stamp="$dest/pose-models.sha256"
if [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$sha256" ]; then
  ok=1
  for m in "${models[@]}"; do [ -s "$dest/$m" ] || ok=0; done
  [ "$ok" -eq 1 ] && exit 0
fi

cache="${EGGCATCH_MODEL_CACHE:-${XDG_CACHE_HOME:-$HOME/.cache}/eggcatch/pose-models}"
mkdir -p "$cache"
if [ ! -f "$cache/$tarball" ] || [ "$(sha256sum "$cache/$tarball" | cut -d' ' -f1)" != "$sha256" ]; then
  command -v npm >/dev/null 2>&1 || { echo "pose-models: npm is missing (Debian package npm); the camera body source will have no model" >&2; exit 1; }
  tmp=$(mktemp -d "$cache/pack.XXXXXX")
  trap 'rm -rf "$tmp"' EXIT
  (cd "$tmp" && npm pack --silent "$package" >/dev/null)
  got=$(sha256sum "$tmp/$tarball" | cut -d' ' -f1)
  if [ "$got" != "$sha256" ]; then
    echo "pose-models: $package has sha256 $got, expected $sha256: not used" >&2
    exit 1
  fi
  mv -f "$tmp/$tarball" "$cache/$tarball"
fi
tar -xzf "$cache/$tarball" -C "$dest" --strip-components=1 "${models[@]/#/package/}"
chmod 644 "${models[@]/#/$dest/}"
echo "$sha256" > "$stamp"
