#!/usr/bin/env bash
# Regenerates the sprites, sound effects, scenes, templates, menus and maps into a scratch copy and fails on any
# difference from what is committed, so a hand edit to generated content cannot go unnoticed:
# make the change in the generator instead and run it.
set -euo pipefail
cd "$(dirname "$0")/.."

# Order matters: the scenes take frame rectangles from the sprite manifest, and the tutorial
# copies objects out of the freshly written Game scene. Left out: make_music (it takes several
# seconds) and the announcer's voice (it needs espeak-ng and sox, whose output follows their
# versions); run those by hand when they change.
GENERATORS="make_sprites make_demo_assets make_sounds:sfx make_game_content make_lobby_scene make_menus make_tutorial make_maps"

scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
cp -r tools content "$scratch"/
for g in $GENERATORS; do
  script=${g%%:*}
  args=""
  [ "$g" != "$script" ] && args=${g#*:}
  # shellcheck disable=SC2086  # the arguments are single words
  if ! out=$(cd "$scratch" && python3 "tools/$script.py" $args 2>&1); then
    echo "$out" >&2
    echo "check_content: tools/$script.py $args failed" >&2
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
