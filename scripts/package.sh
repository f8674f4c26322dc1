#!/usr/bin/env bash
# Builds self-contained packages of the game (the .NET runtime and the native Raylib library inside),
# one folder and one archive per platform, into dist/. A player needs no .NET SDK to play from one.
#
#   scripts/package.sh                 # linux-x64, win-x64 and osx-arm64
#   scripts/package.sh linux-x64       # only the platforms named
set -euo pipefail
cd "$(dirname "$0")/.."

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-arm64)

for rid in "${targets[@]}"; do
    case "$rid" in
        linux-x64|osx-arm64) archive="ramparto-$rid.tar.gz" ;;
        win-x64) archive="ramparto-$rid.zip"
                 command -v zip >/dev/null || { echo "package: zip is not installed (apt-get install zip)" >&2; exit 1; } ;;
        *) echo "package: unknown platform '$rid' (linux-x64, win-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
    folder="dist/ramparto-$rid"
    echo "Packaging $rid into $folder"
    rm -rf "$folder" "dist/$archive"
    dotnet publish src/Ramparto.Desktop -c Release -r "$rid" --self-contained \
        -p:DebugType=none -p:GenerateDocumentationFile=false -o "$folder" -v quiet -nologo
    case "$rid" in
        win-x64) native="$folder/raylib.dll" ;;
        osx-arm64) native="$folder/libraylib.dylib" ;;
        *) native="$folder/libraylib.so" ;;
    esac
    [ -f "$native" ] || { echo "package: $rid has no native Raylib library ($native)" >&2; exit 1; }
    # The archive holds one top-level folder, so unpacking never scatters files.
    if [ "$rid" = win-x64 ]; then
        (cd dist && zip -qr "$archive" "ramparto-$rid")
    else
        tar -C dist -czf "dist/$archive" "ramparto-$rid"
    fi
    echo "  dist/$archive ($(du -h "dist/$archive" | cut -f1))"
done
