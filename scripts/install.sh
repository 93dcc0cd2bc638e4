#!/usr/bin/env bash
# Installs Corvelle for the current user, the way Linux desktops expect: a self-contained Release
# build in ~/.local/lib/corvelle, the command ~/.local/bin/corvelle, and a desktop entry and icon
# under ~/.local/share (or $XDG_DATA_HOME). scripts/uninstall.sh removes all of it.
set -euo pipefail
cd "$(dirname "$0")/.."
[ -n "${HOME:-}" ] || { echo "install: HOME is not set" >&2; exit 1; }
command -v dotnet >/dev/null 2>&1 || { echo "install: the .NET 10 SDK is needed to build Corvelle" >&2; exit 1; }

lib="$HOME/.local/lib/corvelle"
bin="$HOME/.local/bin"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/128x128/apps"

# Published beside the old copy and swapped in, so a failed build leaves the installed one working.
staging="$lib.new"
rm -rf "$staging"
dotnet publish src/Corvelle -c Release -r linux-x64 --self-contained -nologo -v quiet -o "$staging"
rm -rf "$lib"
mv "$staging" "$lib"

mkdir -p "$bin" "$apps" "$icons"
ln -sfn "$lib/corvelle" "$bin/corvelle"
install -m 644 assets/Icons/corvelle.png "$icons/corvelle.png"
cat > "$apps/corvelle.desktop" <<ENTRY
[Desktop Entry]
Type=Application
Name=Corvelle
GenericName=Book companion
Comment=Bring your library's printed books and posters to life
Exec=$bin/corvelle
Icon=corvelle
Terminal=false
Categories=Education;Literature;
Keywords=augmented reality;books;posters;library;
ENTRY
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true

echo "Corvelle $("$bin/corvelle" --version | cut -d' ' -f2) is installed: run corvelle, or open it from your desktop's menu."
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "Note: $bin is not on your PATH; add it (for example in ~/.profile) to run corvelle by name." ;;
esac
