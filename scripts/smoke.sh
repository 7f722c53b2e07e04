#!/usr/bin/env bash
# Smoke check: build, start the game under a virtual display, save a screenshot after 3 s and check that it
# shows something (not missing, not one flat colour). Installs Xvfb only when it is missing and we are root.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v xvfb-run >/dev/null 2>&1; then
    if [ "$(id -u)" = "0" ]; then
        apt-get update && apt-get install -y xvfb
    else
        echo "smoke: xvfb-run is missing (install the xvfb package)" >&2
        exit 1
    fi
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
shot="$work/smoke.png"

dotnet build src/Busline -c Release -nologo -v quiet
timeout 150 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --project src/Busline -c Release --no-build -- \
    --data-dir "$work/data" --screenshot "$shot" --after 3 "$@"

if [ ! -s "$shot" ]; then
    echo "smoke: no screenshot was written" >&2
    exit 1
fi
python3 scripts/check_png.py "$shot"
echo "smoke: ok"
