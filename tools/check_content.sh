#!/usr/bin/env bash
# Regenerates the scenes, templates, menus and maps into a scratch copy and fails on any
# difference from what is committed, so a hand edit to generated content cannot go unnoticed:
# make the change in the generator instead and run it.
set -euo pipefail
cd "$(dirname "$0")/.."

# Order matters: the tutorial copies objects out of the freshly written Game scene.
GENERATORS="make_game_content make_lobby_scene make_menus make_tutorial make_maps"

scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
cp -r tools content "$scratch"/
for g in $GENERATORS; do
  if ! out=$(cd "$scratch" && python3 "tools/$g.py" 2>&1); then
    echo "$out" >&2
    echo "check_content: tools/$g.py failed" >&2
    exit 1
  fi
done

if ! diff -r content "$scratch/content" >"$scratch/diff.txt"; then
  head -n 60 "$scratch/diff.txt" >&2
  echo "check_content: content/ differs from what the generators write ($GENERATORS);" >&2
  echo "port the edit into the generator and rerun it" >&2
  exit 1
fi
echo "check_content: generated content matches the generators"
