#!/usr/bin/env bash
# Writes the program's icon files from the same drawing the window uses (Host/AppIcon.cs):
# Assets/tidehold.png (256 px, for desktop entries) and Assets/tidehold.ico (16 to 256 px, the
# Windows application icon). Needs ImageMagick (Debian: imagemagick). Run after changing the drawing.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
assets="$root/src/Tidehold.Desktop/Assets"
command -v convert >/dev/null || { echo "make-icon: needs ImageMagick's convert" >&2; exit 1; }
dotnet build "$root/src/Tidehold.Desktop/Tidehold.Desktop.csproj" -c Release --nologo -v quiet >/dev/null
dotnet "$root/src/Tidehold.Desktop/bin/Release/net10.0/Tidehold.dll" --write-icon "$assets/tidehold.png"
convert "$assets/tidehold.png" -define icon:auto-resize=256,128,64,48,32,16 "$assets/tidehold.ico"
echo "make-icon: wrote $assets/tidehold.png and $assets/tidehold.ico"
