# Shared by the Linux downloads (the tar.gz of tools/package-linux.sh and the Debian package of
# debian/rules) and their checks; sourced from the repository's root.

# The player's build (Native AOT, self-contained) into $1, without debug symbols: the program,
# libraylib, the Assets folder (with the icons) and the .NET runtime's third-party notices. The
# program is not stripped into a separate debug file, so nothing of the build folder is linked to it.
publish_linux() {
  dotnet publish src/Ninefold -p:PublishProfile=linux-x64 -p:StripSymbols=false -p:PublishDir="$(realpath -m "$1")/" -nologo -v q
  rm -f "$1"/*.pdb
  strip --strip-unneeded --remove-section=.comment "$1/ninefold" "$1/libraylib.so"
}

# The version, from its one place.
ninefold_version() {
  sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1
}

# The manual page and the AppStream metainfo of release $1, dated $2 (seconds since 1970), into $3.
fill_release() {
  local day
  day=$(date -u -d "@$2" +%Y-%m-%d)
  for file in ninefold.6 io.github.ninefold.Ninefold.metainfo.xml; do
    sed -e "s/@VERSION@/$1/g" -e "s/@DATE@/$day/g" "packaging/$file" >"$3/$file"
  done
}

# Copies the tree a build reads into $1: in a git checkout every file git knows of or would add,
# as it is now; elsewhere (such a copy) all but the downloads.
copy_tree() {
  mkdir -p "$1"
  if git rev-parse --is-inside-work-tree >/dev/null 2>&1; then
    git ls-files -z --cached --others --exclude-standard | while IFS= read -r -d '' file; do
      [ -e "$file" ] && printf '%s\0' "$file"
    done | xargs -0 cp --parents -t "$1"
  else
    find . -mindepth 1 -maxdepth 1 ! -name dist -exec cp -a -t "$1" {} +
  fi
}
