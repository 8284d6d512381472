# Shared by the Linux packaging and checking scripts (sourced from the repository's root): the
# player's build, the version and the release date.

# The player's build (Native AOT, self-contained) into $1, without debug symbols: what every
# Linux download carries.
publish_linux() {
  dotnet publish src/Ninefold -p:PublishProfile=linux-x64 -p:PublishDir="$(realpath -m "$1")/" -nologo -v q >/dev/null
  rm -f "$1"/*.dbg "$1"/*.pdb
}

# The version, from its one place.
ninefold_version() {
  sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1
}

# The release date as seconds since 1970: SOURCE_DATE_EPOCH when the builder sets one, else the
# commit that set the current version (so rebuilding a release gives the same date), else now.
release_epoch() {
  if [ -n "${SOURCE_DATE_EPOCH:-}" ]; then echo "$SOURCE_DATE_EPOCH"; return; fi
  local epoch
  epoch=$(git log -1 --format=%ct -S"<Version>$(ninefold_version)</Version>" -- Directory.Build.props 2>/dev/null || true)
  echo "${epoch:-$(date +%s)}"
}

# The copyright and licences of everything a download carries (to $1): packaging/copyright with
# the fonts' licence from Assets/fonts/OFL.txt appended as its last stanza.
write_copyright() {
  {
    cat packaging/copyright
    echo
    echo "License: OFL-1.1"
    sed -e 's/^/ /' -e 's/^ $/ ./' Assets/fonts/OFL.txt
  } >"$1"
}
