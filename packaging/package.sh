#!/usr/bin/env bash
# Builds the desktop packages into artifacts/packages/: a self-contained publish per system (no
# .NET needed where it is unpacked), laid out the way that system installs apps, then checks them.
#   packaging/package.sh            all four: linux-x64 win-x64 osx-x64 osx-arm64
#   packaging/package.sh linux-x64  only those named
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=$root/artifacts/packages
work=$root/artifacts/package-work
app_id=org.brasshold.Brasshold
all=(linux-x64 win-x64 osx-x64 osx-arm64)
targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=("${all[@]}")
for t in "${targets[@]}"; do
  case " ${all[*]} " in *" $t "*) ;; *) echo "package.sh: unknown target '$t' (one of: ${all[*]})" >&2; exit 2 ;; esac
done
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The validators of the desktop entry and the AppStream metadata, and the fonts the packages carry.
need=()
command -v desktop-file-validate >/dev/null || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null || need+=(appstream)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
if [ ${#need[@]} -gt 0 ]; then
  echo "package.sh: installing ${need[*]}"
  sudo=(); [ "$(id -u)" -eq 0 ] || sudo=(sudo)
  "${sudo[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq "${need[@]}" >/dev/null
fi

version=$(dotnet msbuild src/Brasshold/Brasshold.csproj -getProperty:Version)
# The release date is the last commit's, so the same tree gives the same metadata.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
echo "package.sh: Brasshold $version ($date) for ${targets[*]}"
rm -rf "$out" "$work"
mkdir -p "$out" "$work"

dotnet build tools/PackageTool -c Release -o "$work/tool" --disable-build-servers -v:q -nologo >/dev/null
tool=$work/tool/packagetool
"$tool" icons assets/sprites/app/icon.svg "$work/icons"

# Windows and macOS have no DejaVu; every package carries the two faces the app draws with.
fonts=/usr/share/fonts/truetype/dejavu
mkdir -p "$work/fonts"
cp "$fonts/DejaVuSans.ttf" "$fonts/DejaVuSans-Bold.ttf" "$work/fonts/"
if [ -f /usr/share/doc/fonts-dejavu-core/copyright ]; then
  cp /usr/share/doc/fonts-dejavu-core/copyright "$work/fonts/LICENSE"
else
  echo "package.sh: the DejaVu licence (/usr/share/doc/fonts-dejavu-core/copyright) is missing" >&2
  exit 1
fi

# Published from a copy, so the working tree's obj folders (restored for linux-x64) stay as they are.
mkdir -p "$work/tree"
tar -c --exclude=bin --exclude=obj src assets Directory.Build.props Directory.Packages.props | tar -x -C "$work/tree"

fill() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" "$1" > "$2"; }

publish() {
  local rid=$1 dest=$2
  dotnet publish "$work/tree/src/Brasshold/Brasshold.csproj" -c Release -r "$rid" --self-contained \
    -p:BrassholdIcon="$work/icons/brasshold.ico" -p:DebugType=none -p:BrassholdDevScenes=false \
    --disable-build-servers -v:q -nologo -o "$dest" >/dev/null
  # Native debug symbols (100 MB for Skia on Windows) are no use to a player.
  find "$dest" -name '*.pdb' -delete
  cp -r "$work/fonts" "$dest/fonts"
}

for rid in "${targets[@]}"; do
  name=brasshold-$version-$rid
  stage=$work/stage/$name
  mkdir -p "$stage"
  case $rid in
    linux-x64)
      # A prefix layout: unpacked into ~/.local (or /usr/local) it is on PATH and in the menu.
      publish "$rid" "$stage/lib/brasshold"
      mkdir -p "$stage/bin" "$stage/share/applications" "$stage/share/metainfo" "$stage/share/icons/hicolor/scalable/apps"
      ln -s ../lib/brasshold/brasshold "$stage/bin/brasshold"
      cp packaging/linux/$app_id.desktop "$stage/share/applications/"
      fill packaging/linux/$app_id.metainfo.xml.in "$stage/share/metainfo/$app_id.metainfo.xml"
      for png in "$work"/icons/png/*.png; do
        size=$(basename "$png" .png)
        mkdir -p "$stage/share/icons/hicolor/${size}x$size/apps"
        cp "$png" "$stage/share/icons/hicolor/${size}x$size/apps/$app_id.png"
      done
      cp "$work/icons/brasshold.svg" "$stage/share/icons/hicolor/scalable/apps/$app_id.svg"
      desktop-file-validate "$stage/share/applications/$app_id.desktop"
      appstreamcli validate --no-net --pedantic "$stage/share/metainfo/$app_id.metainfo.xml"
      tar -C "$work/stage" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-x64)
      publish "$rid" "$stage"
      "$tool" zip "$stage" "$out/$name.zip"
      ;;
    osx-*)
      contents=$stage/Brasshold.app/Contents
      publish "$rid" "$contents/MacOS"
      mkdir -p "$contents/Resources"
      cp "$work/icons/brasshold.icns" "$contents/Resources/brasshold.icns"
      fill packaging/macos/Info.plist.in "$contents/Info.plist"
      printf 'APPL????' > "$contents/PkgInfo"
      tar -C "$work/stage" -czf "$out/$name.tar.gz" "$name"
      ;;
  esac
  echo "package.sh: $out/$(ls "$out" | grep -- "-$rid\." )"
done

"$tool" check "$out" assets "${targets[@]}"
