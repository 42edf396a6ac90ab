#!/bin/sh
# Copies DejaVu Sans (regular and bold) and its licence into assets/fonts/
# from the npm package pinned in package.json.
#
#   sh scripts/fonts/fetch.sh
set -eu
here=$(cd "$(dirname "$0")" && pwd)
out="$here/../../assets/fonts"
cd "$here"
npm ci --no-audit --no-fund >/dev/null
src="$here/node_modules/dejavu-fonts-ttf"
mkdir -p "$out"
cp "$src/ttf/DejaVuSans.ttf" "$src/ttf/DejaVuSans-Bold.ttf" "$out/"
cp "$src/LICENSE" "$out/LICENSE"
ls -l "$out"
