#!/usr/bin/env bash
# Removes what scripts/install.sh put in place. Corvelle's data (downloads, recordings,
# preferences in ~/.local/share/Corvelle) stays unless --purge is given.
set -euo pipefail
source "$(dirname "$0")/install-paths.sh"
cache="$HOME/.cache"
case "${XDG_CACHE_HOME:-}" in /*) cache="$XDG_CACHE_HOME" ;; esac

rm -rf "$lib" "$lib.new"
# Only our own link: a different corvelle in ~/.local/bin is not ours to remove.
link="$bin/corvelle"
if [ -L "$link" ] && [ "$(readlink "$link")" = "$lib/corvelle" ]; then rm -f "$link"; fi
rm -f "$apps/corvelle.desktop" "$icons/corvelle.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true

if [ "${1:-}" = "--purge" ]; then
  rm -rf "$data/Corvelle" "$cache/Corvelle"
  echo "Corvelle and its data are removed."
else
  echo "Corvelle is removed; its data stays in $data/Corvelle (scripts/uninstall.sh --purge removes it too)."
fi
