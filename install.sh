#!/usr/bin/env bash
# Installs KinChart for the current user, no root needed: the app under $XDG_DATA_HOME/kinchart/app (by default
# ~/.local/share/kinchart/app), a "kinchart" launcher in ~/.local/bin, the desktop entry, the icons and the file
# types, so that a double click on a .kcz, .ged or .gdz opens KinChart.
#
#   ./install.sh              publish the app (self-contained, linux-x64, Release) and install it
#   ./install.sh --from DIR   install an app already published or built into DIR (no publish)
#   ./install.sh --uninstall  remove everything the install made, and nothing else
#
# Every path the install makes is written to a list beside the app; the uninstall removes exactly those and brings
# the desktop's caches it found there back up to date. Trees and settings are never touched.
set -euo pipefail
caller="$PWD"
cd "$(dirname "$0")"
export AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage() {
  sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'
}

from=""
uninstall=0
while [[ $# -gt 0 ]]; do
  case "$1" in
    --uninstall) uninstall=1 ;;
    --from)
      [[ $# -ge 2 ]] || { echo "install.sh: --from needs a folder" >&2; exit 2; }
      from="$2"
      [[ "$from" == /* ]] || from="$caller/$from"
      shift
      ;;
    --help | -h) usage; exit 0 ;;
    *) echo "install.sh: unknown argument $1 (see ./install.sh --help)" >&2; exit 2 ;;
  esac
  shift
done

[[ -n "${HOME:-}" ]] || { echo "install.sh: HOME is not set" >&2; exit 1; }
data="${XDG_DATA_HOME:-}"
[[ "$data" == /* ]] || data="$HOME/.local/share"
bin="$HOME/.local/bin"
app="$data/kinchart/app"
apps="$data/applications"
icons="$data/icons/hicolor"
mime="$data/mime"
manifest="$app/.install-manifest"
exe="KinChart.Desktop"
sizes=(16 24 32 48 64 128 256 512)

# The paths the install may make: each target, its parents, and what lies below the desktop's own folders.
snapshot() {
  local p a
  for p in "$bin" "$apps" "$icons" "$mime" "$app"; do
    a="$p"
    while [[ "$a" != "/" && "$a" != "." ]]; do
      [[ ! -e "$a" ]] || printf '%s\n' "$a"
      a=$(dirname "$a")
    done
    if [[ "$p" != "$app" && -e "$p" ]]; then
      find "$p"
    fi
  done | LC_ALL=C sort -u
}

refresh_caches() {
  # Only caches that are there: one the install made is on its list and already gone.
  if [[ -d "$apps" && -f "$apps/mimeinfo.cache" ]] && command -v update-desktop-database >/dev/null; then
    update-desktop-database "$apps" || true
  fi
  if [[ -d "$mime/packages" ]] && command -v update-mime-database >/dev/null; then
    update-mime-database "$mime" || true
  fi
  refresh_icon_cache
}

# An icon cache there already would hide icons it does not list; none is made where there was none.
refresh_icon_cache() {
  if [[ -f "$icons/icon-theme.cache" ]] && command -v gtk-update-icon-cache >/dev/null; then
    gtk-update-icon-cache -q -f -t "$icons" || true
  fi
}

remove_installed() {
  local path
  # Deepest first, so that a folder is looked at after what it held.
  LC_ALL=C sort -r "$manifest" | while IFS= read -r path; do
    if [[ "$path" == "$app" ]]; then
      rm -rf -- "$app"
    elif [[ -L "$path" || -f "$path" ]]; then
      rm -f -- "$path"
    elif [[ -d "$path" ]]; then
      rmdir -- "$path" 2>/dev/null || true
    fi
  done
}

if [[ $uninstall -eq 1 ]]; then
  if [[ ! -f "$manifest" ]]; then
    echo "KinChart is not installed under $app"
    exit 0
  fi
  remove_installed
  refresh_caches
  echo "KinChart removed"
  exit 0
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
if [[ -z "$from" ]]; then
  # Not trimmed: the settings and the maker's values are read by reflection-based JSON, and the interface's fonts reach
  # an Avalonia type by name; a trimmed build stops at start on the first of them. Compiled ahead (ReadyToRun), so
  # the window and the commands start without compiling the app's code first.
  echo "publishing (Release, self-contained, linux-x64)…"
  dotnet publish src/KinChart.Desktop/KinChart.Desktop.csproj -nologo -v:q -c Release -r linux-x64 --self-contained true \
    -p:PublishReadyToRun=true -p:DebugType=none -o "$work/publish"
  from="$work/publish"
fi
[[ -x "$from/$exe" ]] || { echo "install.sh: $from holds no $exe to install" >&2; exit 1; }

# A new install replaces the old one whole.
if [[ -f "$manifest" ]]; then
  remove_installed
fi

if [[ -e "$app" ]]; then
  echo "install.sh: $app exists but was not made by this script; move it away first" >&2
  exit 1
fi

before="$work/before"
snapshot >"$before"

# The app goes in whole: copied beside its place, then renamed into it.
mkdir -p "$data/kinchart"
staging="$data/kinchart/.app-installing-$$"
rm -rf "$staging"
cp -R "$from" "$staging"
mv "$staging" "$app"

mkdir -p "$bin"
cat >"$bin/kinchart" <<EOF
#!/bin/sh
exec "$app/$exe" "\$@"
EOF
chmod 755 "$bin/kinchart"

# The comment in every language of the text table; its language codes become the desktop's locale names.
comments=$(awk -F'\t' '
  NR == 1 { for (i = 2; i <= NF; i++) lang[i] = $i; next }
  $1 == "DesktopComment" {
    for (i = 2; i <= NF; i++) {
      code = lang[i]
      if (code == "zh-Hans") code = "zh_CN"
      else if (code == "zh-Hant") code = "zh_TW"
      if (code == "en") print "Comment=" $i
      else print "Comment[" code "]=" $i
    }
  }' src/KinChart/Localization/Data/LocalizeText.tsv | LC_ALL=C sort)
mkdir -p "$apps"
quoted="\"$bin/kinchart\""
awk -v comments="$comments" -v exec="$quoted" -v tryexec="$bin/kinchart" '
  $0 == "@COMMENTS@" { print comments; next }
  { gsub("@EXEC@", exec); gsub("@TRYEXEC@", tryexec); print }' install/kinchart.desktop.in >"$apps/kinchart.desktop"

for s in "${sizes[@]}"; do
  mkdir -p "$icons/${s}x${s}/apps"
  cp install/icons/kinchart-"$s".png "$icons/${s}x${s}/apps/kinchart.png"
done
mkdir -p "$icons/scalable/apps"
cp install/icons/kinchart.svg "$icons/scalable/apps/kinchart.svg"

mkdir -p "$mime/packages"
cp install/kinchart-mime.xml "$mime/packages/kinchart.xml"

if command -v update-mime-database >/dev/null; then
  update-mime-database "$mime"
fi
if command -v update-desktop-database >/dev/null; then
  update-desktop-database "$apps"
fi
refresh_icon_cache

# What the install made, the list itself included, for the uninstall.
snapshot | LC_ALL=C comm -13 "$before" - >"$work/made"
{ cat "$work/made"; printf '%s\n' "$manifest"; } | LC_ALL=C sort -u >"$manifest"

echo "KinChart installed in $app; run it with: kinchart"
case ":$PATH:" in
  *":$bin:"*) ;;
  *) echo "($bin is not on your PATH: add it, or run $bin/kinchart)" ;;
esac
