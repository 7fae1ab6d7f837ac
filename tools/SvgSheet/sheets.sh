#!/usr/bin/env bash
# Renders every art folder into review sheets under artifacts/sheets (not committed).
# Exits non-zero when any drawing failed its checks.
set -uo pipefail
cd "$(dirname "$0")/../.."
out=artifacts/sheets
mkdir -p "$out"
dotnet build tools/SvgSheet -c Release -v q -nologo >/dev/null || exit 2
run() { dotnet run --project tools/SvgSheet -c Release --no-build -- "$@"; }

ui=assets/sprites/ui
# the pieces that are not icons: everything in slices.json plus the unsliced widgets
widgets="^($(sed -n 's/^ *"\([a-z_]*\)": *{.*/\1/p' "$ui/slices.json" | paste -sd '|')|button_round|toggle_knob|slider_knob|dot|vignette)\$"

status=0
run "$ui" -o "$out/icons.png" --title "icons on the round button" --skip "$widgets" \
    --backdrop-svg "$ui/button_round.svg" --inset 0.8 --cell 150x150 --small 40 || status=1
run "$ui" -o "$out/icons_plain.png" --title "icons, full size" --skip "$widgets" --cell 150x150 || status=1
run "$ui" -o "$out/widgets.png" --title "widgets and 9-slice previews" --match "$widgets" \
    --slices "$ui/slices.json" --cell 300x180 --columns 5 || status=1
run assets/sprites/backgrounds -o "$out/backgrounds.png" --cell 640x360 --columns 3 || status=1
run assets/sprites/ads -o "$out/ads.png" --allow-text --cell 640x360 --columns 3 || status=1
run assets/sprites/app -o "$out/app.png" --cell 272x272 --small 48 || status=1
exit $status
