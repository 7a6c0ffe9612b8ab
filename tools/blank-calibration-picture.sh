#!/usr/bin/env bash
# Paints the calibration panel's camera picture in a screenshot of the game (scene 3, the default 1280 × 720
# window) as a flat grey, keeping the silhouette beside it: for pictures of the game on a video whose own pixels
# must not be shown. The corners are where the panel shows the picture at that size.
#   dotnet run --project src/App -- --scene 3 --sensor video:CLIP --frames 100 --screenshot shot.png
#   tools/blank-calibration-picture.sh shot.png docs/camera-calibrating.png
set -euo pipefail
if [[ $# -ne 2 ]]; then
    echo "usage: $0 SCREENSHOT.png OUT.png" >&2
    exit 2
fi
size=$(identify -format '%wx%h' "$1")
if [[ $size != 1280x720 ]]; then
    echo "$1 is $size: the panel's corners are known for a 1280x720 screenshot only" >&2
    exit 1
fi
convert "$1" -fill 'rgb(84,88,96)' -stroke 'rgb(84,88,96)' -strokewidth 2 \
    -draw 'polygon 242,24 422,41 432,157 256,150' "$2"
