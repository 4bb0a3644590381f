#!/usr/bin/env bash
# Makes the release archives: publishes the self-contained folder of each platform (the publish profiles
# in src/RopeRescue/Properties/PublishProfiles) and packs it as artifacts/roperescue-VERSION-RID.tar.gz
# (a .zip for Windows), with the version from Directory.Build.props in the name.
#   build/package.sh                  all four: linux-x64 win-x64 osx-x64 osx-arm64
#   build/package.sh linux-x64 ...    only these
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
version=$(dotnet msbuild src/RopeRescue/RopeRescue.csproj -nologo -getProperty:Version)
[ -n "$version" ] || { echo "No version in Directory.Build.props." >&2; exit 1; }

for rid in "${rids[@]}"; do
  profile="src/RopeRescue/Properties/PublishProfiles/$rid.pubxml"
  [ -f "$profile" ] || { echo "No publish profile for '$rid' ($profile)." >&2; exit 1; }
  folder="artifacts/publish/$rid"
  name="roperescue-$version-$rid"
  # A clean folder each time, so nothing of an older build ends up in the archive.
  rm -rf "$folder"
  dotnet publish src/RopeRescue -p:PublishProfile="$rid" -nologo -clp:ErrorsOnly -warnaserror
  # What a player of that platform starts, and the native window library it loads.
  case "$rid" in
    win-*) needed=(roperescue.exe raylib.dll) ;;
    osx-*) needed=(roperescue libraylib.dylib) ;;
    *) needed=(roperescue libraylib.so roperescue.desktop roperescue.png install-desktop-entry.sh) ;;
  esac
  for f in "${needed[@]}" content/build.yaml content/icon.png content/fonts/DejaVuSans-Bold.ttf; do
    [ -f "$folder/$f" ] || { echo "The $rid folder has no $f." >&2; exit 1; }
  done
  # The archive unpacks into one folder named after the release.
  stage="artifacts/stage/$name"
  rm -rf "artifacts/stage" && mkdir -p "artifacts/stage" && cp -a "$folder" "$stage"
  case "$rid" in
    win-*) rm -f "artifacts/$name.zip"; (cd artifacts/stage && zip -qr9 "../$name.zip" "$name"); out="artifacts/$name.zip" ;;
    *) tar -C artifacts/stage -czf "artifacts/$name.tar.gz" "$name"; out="artifacts/$name.tar.gz" ;;
  esac
  rm -rf "artifacts/stage"
  echo "$out ($(du -h "$out" | cut -f1))"
done
