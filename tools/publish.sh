#!/usr/bin/env bash
# Makes self-contained builds of the game that players start without installing .NET: one folder and one archive per
# platform under out/publish/. ReadyToRun compiles the game ahead of time, so less is compiled while it starts.
#
#   tools/publish.sh                  # Linux x64, Windows x64 and macOS arm64
#   tools/publish.sh linux-x64        # only the platforms named
#
# Linux:   tar -xzf gubbo-linux-x64.tar.gz && ./gubbo-linux-x64/Gubbo
# Windows: unpack gubbo-win-x64.zip, double-click Gubbo.exe
# macOS:   unpack gubbo-osx-arm64.tar.gz, double-click Gubbo.app (a build made off a Mac must be signed once on the
#          Mac first: codesign --force --deep --sign - Gubbo.app)
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/out/publish"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

mkdir -p "$out"
for rid in "${rids[@]}"; do
    case "$rid" in
        linux-x64|win-x64|osx-arm64) ;;
        *) echo "publish: unknown platform '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
    esac
    name="gubbo-$rid"
    dir="$out/$name"
    rm -rf "$dir"
    echo "== $rid"
    dotnet publish "$root/src/Gubbo.Desktop" -c Release -r "$rid" --self-contained true \
        -p:PublishReadyToRun=true -p:DebugType=none -o "$dir"

    case "$rid" in
        osx-arm64)
            # A double-clickable application: the published folder inside a minimal bundle.
            app="$out/$name.app.tmp/Gubbo.app"
            rm -rf "$out/$name.app.tmp"
            mkdir -p "$app/Contents"
            mv "$dir" "$app/Contents/MacOS"
            cat > "$app/Contents/Info.plist" <<'PLIST'
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Gubbo</string>
  <key>CFBundleIdentifier</key><string>com.gubbo.game</string>
  <key>CFBundleExecutable</key><string>Gubbo</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>1.0</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
            mkdir -p "$dir"
            mv "$out/$name.app.tmp/Gubbo.app" "$dir/Gubbo.app"
            rm -rf "$out/$name.app.tmp"
            tar -czf "$out/$name.tar.gz" -C "$out" "$name"
            ;;
        win-x64)
            rm -f "$out/$name.zip"
            if command -v zip >/dev/null; then (cd "$out" && zip -qr "$name.zip" "$name")
            else tar -czf "$out/$name.tar.gz" -C "$out" "$name"; fi
            ;;
        *)
            chmod +x "$dir/Gubbo"
            tar -czf "$out/$name.tar.gz" -C "$out" "$name"
            ;;
    esac
    echo "   $dir"
done
