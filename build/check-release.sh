#!/usr/bin/env bash
# Checks a Linux release archive the way a player meets it: unpacked into a fresh folder, started from
# another folder with nothing of .NET on the PATH, it plays one level headless with the autoplayer and
# exits cleanly, with its version in --version, the log's first line and the analytics log.
#   build/check-release.sh artifacts/roperescue-VERSION-linux-x64.tar.gz
set -euo pipefail
archive=$(realpath "$1")
name=$(basename "$archive" .tar.gz)            # roperescue-VERSION-linux-x64
version=${name#roperescue-}; version=${version%-linux-x64}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "release check: $*" >&2; exit 1; }

tar -C "$work" -xzf "$archive"
game="$work/$name"
for f in roperescue libraylib.so content/build.yaml content/fonts/DejaVuSans-Bold.ttf content/icon.png roperescue.desktop roperescue.png install-desktop-entry.sh; do
  [ -e "$game/$f" ] || fail "$name has no $f"
done

# The run sees an empty PATH, no DOTNET_ROOT and a home of its own: only what the archive brings.
mkdir -p "$work/empty-path" "$work/home"
run() { (cd / && env -i HOME="$work/home" PATH="$work/empty-path" LANG=C.UTF-8 "$@"); }
run /bin/sh -c 'command -v dotnet' >/dev/null && fail "dotnet is reachable in the clean environment"

shown=$(run "$game/roperescue" --version)
[ "$shown" = "$version" ] || fail "--version printed '$shown', the archive is named for '$version'"

set +e
run "$game/roperescue" --headless --autoplay --level 1 --seconds 60 --data-dir "$work/data" >"$work/out.txt" 2>"$work/log.txt"
code=$?
set -e
cat "$work/out.txt"
[ $code -eq 0 ] || { cat "$work/log.txt" >&2; fail "the headless run exited with $code"; }
head -1 "$work/log.txt" | grep -q "^Rope Rescue $version (linux-x64" || fail "the log's first line is '$(head -1 "$work/log.txt")'"
grep -q '"status":"\(complete\|fail\)","progression01":"world01","progression02":"level0001"' "$work/data/analytics.jsonl" \
  || fail "the run did not finish level 1: $(cat "$work/data/analytics.jsonl")"
grep -vq "\"version\":\"$version\"" "$work/data/analytics.jsonl" && fail "an analytics line lacks \"version\":\"$version\""

# The menu entry points at the unpacked folder.
XDG_DATA_HOME="$work/xdg" "$game/install-desktop-entry.sh" >/dev/null
grep -qx "Exec=\"$game/roperescue\"" "$work/xdg/applications/roperescue.desktop" || fail "the menu entry's Exec line is wrong"
echo "release check: $name starts without .NET, plays level 1 and exits cleanly"
