#!/usr/bin/env bash
# Installs Corvelle for the current user, the way Linux desktops expect: a self-contained Release
# build in ~/.local/lib/corvelle, the command ~/.local/bin/corvelle, and a desktop entry and icon
# under ~/.local/share (or $XDG_DATA_HOME). scripts/uninstall.sh removes all of it.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/install-paths.sh
command -v dotnet >/dev/null 2>&1 || { echo "install: the .NET 10 SDK is needed to build Corvelle" >&2; exit 1; }

# MSBuild and NuGet read backslashes, semicolons and percent signs in a path as their own syntax,
# and would write beside HOME rather than in it. The build sees HOME through a plain-named link, so
# what it keeps there (its package cache, settings) still lands in HOME; it publishes into the
# project's own output folder, and the result is copied beside the old copy and swapped in, so a
# failed build leaves the installed one working.
build_home=$(mktemp -d /tmp/corvelle-install.XXXXXX)
trap 'rm -rf "$build_home"' EXIT
ln -s "$HOME" "$build_home/home"
publish=src/Corvelle/bin/Release/net10.0/linux-x64/publish
rm -rf "$publish"
HOME="$build_home/home" dotnet publish src/Corvelle -c Release -r linux-x64 --self-contained -nologo -v quiet
staging="$lib.new"
rm -rf "$staging"
mkdir -p "$(dirname "$lib")"
cp -a "$publish" "$staging"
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
Exec=$(desktop_exec "$bin/corvelle")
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
