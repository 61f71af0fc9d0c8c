#!/usr/bin/env bash
# Builds the packages a player downloads: the game with its own .NET runtime (no SDK needed to run it), its
# settings file, the fonts it draws with and a README for players, one archive per platform. With --servers it
# also builds the backend and the relay for a Linux server, with deploy/ to install them (deploy/install.sh).
#
#   scripts/package.sh [--out DIR] [--rid RID]... [--servers | --servers-only]
#
# Default platforms: linux-x64 win-x64 osx-x64 osx-arm64. Archives: Plaza-RID.tar.gz (Linux, macOS: file modes
# kept), Plaza-win-x64.zip, plaza-server-linux-x64.tar.gz. Prints each package's unpacked and packed size.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/packages"
rids=()
servers=0
games=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --rid) rids+=("$2"); shift 2 ;;
    --servers) servers=1; shift ;;
    --servers-only) servers=1; games=0; shift ;;
    *) echo "unknown option: $1" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

# Builds go to a folder of their own, so that the checkout's bin and obj (and a build running there) stay as they are.
work=$(mktemp -d "${TMPDIR:-/tmp}/plaza-package-XXXXXX")
trap 'rm -rf "$work"' EXIT

publish() { # project rid folder
  dotnet publish "$root/src/$1/$1.csproj" -c Release -r "$2" --self-contained true \
    --artifacts-path "$work/artifacts" -o "$3" -p:DebugType=none -p:DebugSymbols=false -nologo -v quiet
}

size() { du -sh "$1" | cut -f1; }

report=()
if [ "$games" = 1 ]; then
  for rid in "${rids[@]}"; do
    name="Plaza-$rid"
    dir="$work/$name"
    publish Plaza.Desktop "$rid" "$dir"
    install -m 0644 "$root/deploy/players/README.md" "$dir/README.md"
    mkdir -p "$dir/fonts"
    font_folder=/usr/share/fonts/truetype/dejavu
    for f in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
      if [ -f "$font_folder/$f" ]; then install -m 0644 "$font_folder/$f" "$dir/fonts/$f"
      else echo "package.sh: $font_folder/$f is missing (apt-get install fonts-dejavu-core)" >&2; exit 1; fi
    done
    install -m 0644 /usr/share/doc/fonts-dejavu-core/copyright "$dir/fonts/LICENSE"
    case "$rid" in
      win-*) archive="$out/$name.zip"; rm -f "$archive"; (cd "$work" && zip -qr "$archive" "$name") ;;
      *) archive="$out/$name.tar.gz"; tar -C "$work" -czf "$archive" "$name" ;;
    esac
    report+=("$name: $(size "$dir") unpacked, $(size "$archive") as $(basename "$archive")")
  done
fi

if [ "$servers" = 1 ]; then
  name=plaza-server-linux-x64
  dir="$work/$name"
  publish Plaza.WebService linux-x64 "$dir/backend"
  publish Plaza.Relay linux-x64 "$dir/relay"
  mkdir -p "$dir/deploy"
  install -m 0644 "$root"/deploy/*.service "$root"/deploy/*.conf "$root"/deploy/*.example "$dir/deploy/"
  install -m 0755 "$root/deploy/install.sh" "$dir/deploy/install.sh"
  archive="$out/$name.tar.gz"
  tar -C "$work" -czf "$archive" "$name"
  report+=("$name: $(size "$dir") unpacked, $(size "$archive") as $(basename "$archive")")
fi

printf '%s\n' "${report[@]}"
