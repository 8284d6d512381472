#!/usr/bin/env bash
# Runs every test. Window tests need an X display: where there is none, Xvfb and Mesa's
# software OpenGL are installed (as root, with apt-get) and the tests run under xvfb-run; xdotool
# sends the real mouse and key events of the input tests; openbox, wmctrl and xwd maximise a window
# and read back what the screen shows; dbus-daemon carries a settings portal of the tests' own. Last, the player's build is published and checked from a
# folder of its own (tools/check-package.sh), and the Debian package is built twice (the two must
# be the same), linted, validated and played from a scratch root (tools/check-deb.sh).
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The window-shape tests maximise the window under a small window manager; xwd reads back what a window really shows.
command -v openbox >/dev/null 2>&1 || need+=(openbox)
command -v wmctrl >/dev/null 2>&1 || need+=(wmctrl)
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1)
# The printing tests read the PDFs back: pdfinfo, pdffonts, pdftotext and pdftoppm.
command -v pdftoppm >/dev/null 2>&1 || need+=(poppler-utils)
# The desktop-look tests play a settings portal on a session bus of their own.
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
# The screen reader test: a session bus of its own, the desktop's accessibility bus and libatspi from Python.
command -v dbus-run-session >/dev/null 2>&1 || need+=(dbus)
[ -x /usr/libexec/at-spi-bus-launcher ] || need+=(at-spi2-core)
/usr/bin/python3 -c 'import gi; gi.require_version("Atspi", "2.0")' >/dev/null 2>&1 || need+=(python3-pyatspi)
# The player's Linux build is compiled ahead of time (Native AOT), which links with clang.
command -v clang >/dev/null 2>&1 || need+=(clang)
[ -e /usr/include/zlib.h ] || need+=(zlib1g-dev)
# The Debian package: dpkg-buildpackage and debhelper build it (dpkg-shlibdeps finds its library
# versions); lintian, desktop-file-validate and appstreamcli check what it installs.
command -v dpkg-buildpackage >/dev/null 2>&1 || need+=(dpkg-dev)
command -v dh >/dev/null 2>&1 || need+=(debhelper)
command -v lintian >/dev/null 2>&1 || need+=(lintian)
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null 2>&1 || need+=(appstream)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing packages: ${need[*]} (install them, or run as root)" >&2
    exit 1
  fi
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0

# One closing line for every test project together, also when nothing could run.
summary() {
  passed=$({ grep -oE 'Passed: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
  failed=$({ grep -oE 'Failed: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
  echo "tests: ${passed:-0} passed, ${failed:-0} failed$1"
}

if ! dotnet build Ninefold.slnx -c Release -warnaserror; then
  summary " (the build failed, so no test ran)"
  exit 1
fi
# The code's layout as dotnet format has it; a file off it fails the run but stops no test.
if dotnet format Ninefold.slnx --verify-no-changes 2>&1 | tee -a "$log"; then echo "Passed: 1 (dotnet format)" | tee -a "$log"; else echo "Failed: 1 (dotnet format)" | tee -a "$log"; status=1; fi
dotnet test tests/Ninefold.Tests -c Release --no-build 2>&1 | tee -a "$log" || status=1
# The player's build has no 256-bit vectors (it is made for every x86-64 processor), so the level
# tests run once more on the solver's 128-bit path, which this machine's JIT would not take.
DOTNET_EnableAVX2=0 dotnet test tests/Ninefold.Tests -c Release --no-build --filter "FullyQualifiedName~Ninefold.Tests.Levels" 2>&1 | tee -a "$log" || status=1
if [ -n "${DISPLAY:-}" ]; then
  dotnet test tests/Ninefold.WindowTests -c Release --no-build 2>&1 | tee -a "$log" || status=1
else
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test tests/Ninefold.WindowTests -c Release --no-build 2>&1 | tee -a "$log" || status=1
fi

# The player's downloads, each installed and run from a folder of its own with no SDK on the PATH;
# each counts as one test.
check() {
  if bash "$2" 2>&1 | tee -a "$log"; then echo "Passed: 1 ($1)" | tee -a "$log"; else echo "Failed: 1 ($1)" | tee -a "$log"; status=1; fi
}
check "published build" tools/check-package.sh
check "Debian package" tools/check-deb.sh

summary ""
exit $status
