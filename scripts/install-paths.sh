# The places scripts/install.sh and scripts/uninstall.sh use, for `source` by both. HOME must be a
# path a desktop entry can start a program from: absolute, UTF-8, without control characters or
# '%' (desktops built on GLib look for the program before they read "%%" as "%", and so never find
# it). Any other character (spaces, quotes, backslashes, $, backquotes) is quoted where it is written.
script=$(basename "$0" .sh)
refuse() { echo "$script: $1" >&2; exit 1; }
[ -n "${HOME:-}" ] || refuse "HOME is not set"
case "$HOME" in /*) ;; *) refuse "HOME is not an absolute path: $HOME" ;; esac
case "$HOME" in *[[:cntrl:]]*) refuse "HOME holds a control character (a newline or tab), which a desktop entry cannot name" ;; esac
printf '%s' "$HOME" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1 || refuse "HOME is not valid UTF-8, which a desktop entry needs"
case "$HOME" in *%*) refuse "HOME holds a '%', from which desktops built on GLib cannot start a program named in a desktop entry" ;; esac

lib="$HOME/.local/lib/corvelle"
bin="$HOME/.local/bin"
# A relative XDG_DATA_HOME is ignored, as the XDG Base Directory Specification says.
data="$HOME/.local/share"
case "${XDG_DATA_HOME:-}" in /*) data="$XDG_DATA_HOME" ;; esac
apps="$data/applications"
icons="$data/icons/hicolor/128x128/apps"

# An Exec value naming one program (Desktop Entry Specification, "The Exec key"): the path in
# double quotes with ", `, $ and \ escaped by a backslash, then every backslash doubled for the
# string value's own escapes.
desktop_exec() {
  local s=$1
  s=${s//\\/\\\\}
  s=${s//\"/\\\"}
  s=${s//\`/\\\`}
  s=${s//\$/\\\$}
  s=${s//\\/\\\\}
  printf '"%s"' "$s"
}
