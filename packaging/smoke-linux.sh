#!/usr/bin/env bash
# Starts the Linux package the way a new user would: unpacked into an empty folder, a fresh home,
# no .NET and no XDG variables, on a virtual screen; then checks the first screen it drew.
#   packaging/smoke-linux.sh [artifacts/packages/brasshold-VERSION-linux-x64.tar.gz]
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
package=${1:-$(ls "$root"/artifacts/packages/brasshold-*-linux-x64.tar.gz 2>/dev/null | head -n 1)}
[ -f "$package" ] || { echo "smoke-linux.sh: no Linux package (run packaging/package.sh first)" >&2; exit 2; }
tool=$root/artifacts/package-work/tool/packagetool
if [ ! -x "$tool" ]; then
  DOTNET_CLI_TELEMETRY_OPTOUT=1 dotnet build tools/PackageTool -c Release -o "$root/artifacts/package-work/tool" --disable-build-servers -v:q -nologo >/dev/null
fi
command -v xvfb-run >/dev/null || { echo "smoke-linux.sh: needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 2; }

scratch=$(mktemp -d /tmp/brasshold-smoke.XXXXXX)
trap 'rm -rf "$scratch"' EXIT
mkdir "$scratch/unpacked" "$scratch/home"
tar -xzf "$package" -C "$scratch/unpacked"
top=$(ls -d "$scratch"/unpacked/brasshold-*-linux-x64)
shot=$scratch/shot.png

set +e
env -i HOME="$scratch/home" PATH=/usr/bin:/bin LANG=C.UTF-8 ALSOFT_DRIVERS=null LP_NUM_THREADS=2 \
  DOTNET_ROOT=/nonexistent DOTNET_MULTILEVEL_LOOKUP=0 \
  xvfb-run -a -s "-screen 0 1920x1080x24" "$top/bin/brasshold" --frames 240 --screenshot "$shot" --size 1280x720 \
  >"$scratch/out.txt" 2>&1
status=$?
set -e
version=$(env -i PATH=/usr/bin:/bin DOTNET_ROOT=/nonexistent "$top/bin/brasshold" --version)
if [ $status -ne 0 ]; then
  echo "smoke-linux.sh: the unpacked package exited with $status:" >&2
  cat "$scratch/out.txt" >&2
  exit 1
fi
# A fresh user's settings and log land in the XDG defaults under the new home.
for f in .local/share/brasshold/preferences.db .local/state/brasshold/brasshold.log; do
  [ -f "$scratch/home/$f" ] || { echo "smoke-linux.sh: no ~/$f after the run" >&2; exit 1; }
done
if grep -q '\[error\]' "$scratch/home/.local/state/brasshold/brasshold.log"; then
  echo "smoke-linux.sh: the run logged errors:" >&2
  grep '\[error\]' "$scratch/home/.local/state/brasshold/brasshold.log" >&2
  exit 1
fi
"$tool" picture "$shot" 1280 720
mkdir -p "$root/artifacts/smoke"
cp "$shot" "$root/artifacts/smoke/linux-x64-first-screen.png"
echo "smoke-linux.sh: brasshold $version started from an empty folder and drew its first screen (artifacts/smoke/linux-x64-first-screen.png)"
