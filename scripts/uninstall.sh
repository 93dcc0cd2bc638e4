#!/usr/bin/env bash
# Removes what scripts/install.sh put in place. Corvelle's data (downloads, recordings,
# preferences in ~/.local/share/Corvelle) stays unless --purge is given.
set -euo pipefail
[ -n "${HOME:-}" ] || { echo "uninstall: HOME is not set" >&2; exit 1; }
data="${XDG_DATA_HOME:-$HOME/.local/share}"
cache="${XDG_CACHE_HOME:-$HOME/.cache}"

rm -rf "$HOME/.local/lib/corvelle" "$HOME/.local/lib/corvelle.new"
# Only our own link: a different corvelle in ~/.local/bin is not ours to remove.
link="$HOME/.local/bin/corvelle"
if [ -L "$link" ] && [ "$(readlink "$link")" = "$HOME/.local/lib/corvelle/corvelle" ]; then rm -f "$link"; fi
rm -f "$data/applications/corvelle.desktop" "$data/icons/hicolor/128x128/apps/corvelle.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true

if [ "${1:-}" = "--purge" ]; then
  rm -rf "$data/Corvelle" "$cache/Corvelle"
  echo "Corvelle and its data are removed."
else
  echo "Corvelle is removed; its data stays in $data/Corvelle (scripts/uninstall.sh --purge removes it too)."
fi
