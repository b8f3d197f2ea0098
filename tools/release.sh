#!/usr/bin/env bash
# Builds the player releases of Tape Toss: for each platform a self-contained ReadyToRun publish of app/ with the
# content, the licences and a short README for players, packed as one archive per platform.
#
#   tools/release.sh [--out DIR] [--version V] [RID...]     (default platforms: linux-x64 win-x64 osx-arm64)
#
# --out defaults to artifacts/release, --version to git describe (else "dev"). (Options, not environment variables:
# MSBuild would read VERSION or OUT from the environment as properties of the build.)
# Writes OUT/TapeToss-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows), and leaves the unpacked folder beside it.
# The build's own intermediate files go to OUT/build, apart from the working tree's bin/ and obj/, so a release can
# be built while the tree is being built or tested.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"

out="$root/artifacts/release"
version=""
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --version) version="$2"; shift 2 ;;
    -*) echo "release: unknown option '$1'" >&2; exit 2 ;;
    *) rids+=("$1"); shift ;;
  esac
done
[ -n "$version" ] || version="$(git describe --tags --always --dirty 2>/dev/null || echo dev)"
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
packages="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')"

mkdir -p "$out"
out="$(cd "$out" && pwd)"

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|linux-arm64|osx-arm64|osx-x64) exe="TapeToss"; kind="tar.gz" ;;
    win-x64|win-arm64) exe="TapeToss.exe"; kind="zip" ;;
    *) echo "release: unknown platform '$rid'" >&2; exit 2 ;;
  esac
  name="TapeToss-$version-$rid"
  stage="$out/$name"
  rm -rf "$stage" "$out/$name.$kind"
  echo "release: publishing $rid"
  dotnet publish app/App.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=embedded -p:GenerateDocumentationFile=false \
    -p:PlayerRelease=true \
    --artifacts-path "$out/build" -o "$stage" -v quiet -nologo

  # The program under the game's own name (the launcher finds TapeToss.App.dll by itself).
  if [ -f "$stage/TapeToss.App.exe" ]; then mv "$stage/TapeToss.App.exe" "$stage/$exe"; fi
  if [ -f "$stage/TapeToss.App" ]; then mv "$stage/TapeToss.App" "$stage/$exe"; chmod +x "$stage/$exe"; fi
  rm -f "$stage"/TapeToss.*.xml

  lic="$stage/licences"
  mkdir -p "$lic"
  cp content/fonts/OFL.txt "$lic/Quicksand-OFL.txt"
  cp tools/release/licences/*.txt "$lic/"
  # The licence files of the very packages this build used: Jitter2 at its pinned version, the runtime pack the
  # publish named in the program's dependency file.
  jitter="$(sed -n 's/.*Include="Jitter2" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)"
  cp "$packages/jitter2/$jitter/LICENSE" "$lic/Jitter2-LICENSE.txt"
  cp "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$lic/Jitter2-THIRD-PARTY-NOTICES.txt"
  runtime="$(grep -o "\"runtimepack.Microsoft.NETCore.App.Runtime.$rid/[^\"]*\"" "$stage/TapeToss.App.deps.json" | head -1 | sed 's/.*\///; s/"//')"
  runtime_pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  cp "$runtime_pack/LICENSE.TXT" "$lic/dotnet-LICENSE.txt"
  cp "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$lic/dotnet-THIRD-PARTY-NOTICES.txt"
  cp tools/release/README-player.txt "$stage/README.txt"

  echo "release: packing $name.$kind"
  if [ "$kind" = "zip" ] && command -v zip >/dev/null 2>&1; then
    (cd "$out" && zip -qr -X "$name.zip" "$name")
  elif [ "$kind" = "zip" ]; then
    (cd "$out" && python3 -m zipfile -c "$name.zip" "$name")
  else
    tar -C "$out" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
  fi
  echo "$out/$name.$kind"
done
