#!/usr/bin/env bash
# Makes the saved games the chapter's segments start from: plays the segments one after another from a fresh folder
# to the next chapter, each from the game the one before it saved in this run, and keeps each segment's end here.
# Run it after a change to what the first two chapters hold, and commit what it wrote.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here/../../.."
export TARNWICKS_CHAPTER_SAVES="$here"
for segment in ChapterFirstMinutesPlay ChapterFloorsPlay ChapterRestPlay ChapterEndPlay ChapterTwoPlay; do
  echo "== $segment"
  dotnet test tests/Tarnwicks.App.ChapterPlayTests --filter "FullyQualifiedName~Tarnwicks.App.Tests.Play.$segment."
done
# The last segment's end starts none.
rm -f "$here/chapter-two.json"
