#!/usr/bin/env bash
# Builds the release packages under out/packages (git-ignored):
#   PawsAndArrows-<version>-linux-x64.tar.gz   the game's folder with a desktop entry and its icons
#   PawsAndArrows-<version>-win-x64.zip        the game's folder, the icon on PawsAndArrows.exe
#   PawsAndArrows-<version>-osx-arm64.zip      PawsAndArrows.app (and the same for osx-x64)
# Each is self-contained (no .NET install needed), ready-to-run and trimmed: the settings are App.csproj's publish
# group, so a plain `dotnet publish -r RID` builds the same game.
#
#   build/package.sh                       every platform
#   build/package.sh linux-x64 osx-arm64   only those
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

all=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in *" $rid "*) ;; *) echo "Unknown platform $rid (one of: ${all[*]})" >&2; exit 64 ;; esac
done
command -v zip >/dev/null 2>&1 || { case " ${rids[*]} " in *win-*|*osx-*) echo "zip is needed for the Windows and macOS packages" >&2; exit 69 ;; esac; }

version=$(dotnet msbuild src/App/App.csproj -getProperty:Version)
product=$(dotnet msbuild src/App/App.csproj -getProperty:Product)
name=PawsAndArrows
out=$root/out/packages
work=$root/out/work
mkdir -p "$out"

publish() { # rid folder
  rm -rf "$2"
  # The trimmed framework is kept between builds in obj/; a new one is made whenever the inputs change.
  dotnet publish src/App/App.csproj -c Release -r "$1" -o "$2" --nologo -v quiet -clp:ErrorsOnly
  find "$2" -name '*.pdb' -delete
}

package_linux() { # rid
  local dir=$name-$version-$1 stage=$work/stage-$1
  rm -rf "$stage"
  mkdir -p "$stage"
  publish "$1" "$stage/$dir"
  local icons=$stage/$dir/icons/hicolor
  for s in 16 24 32 48 64 128 256 512; do
    mkdir -p "$icons/${s}x$s/apps"
    cp assets/icon/paws-and-arrows-$s.png "$icons/${s}x$s/apps/paws-and-arrows.png"
  done
  # The entry as shipped starts the game from PATH; the install script writes one with this folder's path.
  cat >"$stage/$dir/paws-and-arrows.desktop" <<EOF
[Desktop Entry]
Type=Application
Version=1.5
Name=$product
Comment=Merge animals and archers, then watch them battle
Exec=PawsAndArrows
TryExec=PawsAndArrows
Icon=paws-and-arrows
Terminal=false
Categories=Game;StrategyGame;
Keywords=merge;battle;casual;
StartupWMClass=$product
EOF
  cp build/linux/install-desktop-entry.sh "$stage/$dir/"
  chmod +x "$stage/$dir/PawsAndArrows" "$stage/$dir/install-desktop-entry.sh"
  tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$out/$dir.tar.gz" "$dir"
}

package_windows() { # rid
  local dir=$name-$version-$1 stage=$work/stage-$1
  rm -rf "$stage"
  mkdir -p "$stage"
  publish "$1" "$stage/$dir"
  rm -f "$out/$dir.zip"
  (cd "$stage" && zip -qrX "$out/$dir.zip" "$dir")
}

package_macos() { # rid
  local dir=$name-$version-$1 stage=$work/stage-$1
  local app=$stage/$name.app
  rm -rf "$stage"
  mkdir -p "$app/Contents/Resources"
  publish "$1" "$app/Contents/MacOS"
  cp assets/icon/PawsAndArrows.icns "$app/Contents/Resources/"
  sed -e "s/@VERSION@/$version/g" -e "s/@PRODUCT@/$(printf '%s' "$product" | sed 's/&/\\&amp;/g')/g" \
    build/macos/Info.plist >"$app/Contents/Info.plist"
  chmod +x "$app/Contents/MacOS/PawsAndArrows"
  rm -f "$out/$dir.zip"
  # -y keeps links as links; the executable bits travel in the zip's Unix fields.
  (cd "$stage" && zip -qryX "$out/$dir.zip" "$name.app")
}

for rid in "${rids[@]}"; do
  echo "Building $product $version for $rid"
  case $rid in
    linux-*) package_linux "$rid" ;;
    win-*) package_windows "$rid" ;;
    osx-*) package_macos "$rid" ;;
  esac
done

echo "Packages in $out:"
for rid in "${rids[@]}"; do
  for f in "$out/$name-$version-$rid".*; do
    [ -e "$f" ] && printf '  %-44s %6s MiB\n' "$(basename "$f")" "$(( ($(stat -c %s "$f") + 524288) / 1048576 ))"
  done
done
