#!/usr/bin/env bash
# Makes the player's archives in artifacts/: Tumblewick-linux-x64.tar.gz, Tumblewick-win-x64.zip and
# Tumblewick-osx-arm64.tar.gz, each one folder Tumblewick/ with the self-contained game, its libraries and
# Resources/, PLAYING.md and the licences. Name runtime identifiers to make only those:
#   tools/package.sh linux-x64
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

out=artifacts
stage=$out/stage
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
mkdir -p "$out"

# The icon for the Linux desktop entry, drawn by the game itself.
icon=$out/tumblewick.png
dotnet run -c Release --project src/Tumblewick -- --write-icon "$PWD/$icon"

# The UI font goes with the game: Windows, macOS and some Linux systems have no DejaVu Sans of their own.
font=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
if [ ! -f "$font" ]; then
  echo "package.sh: $font is missing; install it first (apt-get install fonts-dejavu-core)" >&2
  exit 1
fi

licences() {
  local into=$1/licences runtime
  runtime=$(ls -d "$packages"/microsoft.netcore.app.runtime.linux-x64/*/ | sort -V | tail -1)
  mkdir -p "$into"
  cp "${runtime}LICENSE.TXT" "$into/dotnet-LICENSE.txt"
  cp "${runtime}THIRD-PARTY-NOTICES.TXT" "$into/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$packages/jitter2/2.13.0/LICENSE" "$into/Jitter2-LICENSE.txt"
  cp "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$into/Jitter2-THIRD-PARTY-NOTICES.txt"
  cp packaging/Zlib.txt "$into/Zlib.txt"
  cp /usr/share/doc/fonts-dejavu-core/copyright "$into/DejaVu-fonts.txt"
  cp /usr/share/common-licenses/Apache-2.0 "$into/Apache-2.0.txt" 2>/dev/null \
    || echo "package.sh: /usr/share/common-licenses/Apache-2.0 is missing; licences/Apache-2.0.txt left out" >&2
}

for rid in "${rids[@]}"; do
  echo "== $rid"
  publish=$out/publish/$rid
  rm -rf "$publish" "${stage:?}/$rid"
  dotnet publish src/Tumblewick -c Release -r "$rid" -o "$publish" -v quiet -nologo
  dir=$stage/$rid/Tumblewick
  mkdir -p "$dir"
  cp -r "$publish"/. "$dir"/
  cp packaging/PLAYING.md packaging/LICENCE.txt "$dir"/
  mkdir -p "$dir/Fonts"
  cp "$font" "$dir/Fonts/"
  licences "$dir"
  case $rid in
    linux-*)
      cp packaging/tumblewick.desktop packaging/tumblewick-fall.xml "$icon" "$dir"/
      ;;
  esac

  case $rid in
    win-*)
      archive=$out/Tumblewick-$rid.zip
      rm -f "$archive"
      if command -v zip >/dev/null 2>&1; then
        (cd "$stage/$rid" && zip -qr -9 "$OLDPWD/$archive" Tumblewick)
      else
        (cd "$stage/$rid" && python3 -m zipfile -c "$OLDPWD/$archive" Tumblewick)
      fi
      ;;
    *)
      archive=$out/Tumblewick-$rid.tar.gz
      tar -czf "$archive" -C "$stage/$rid" Tumblewick
      ;;
  esac

  echo "$archive: $(du -k "$archive" | cut -f1) KiB (unpacked $(du -sk "$dir" | cut -f1) KiB)"
done
