# Shared by the measuring tools: a private Xvfb display and a process's CPU time.
# Sourced; sets display and xvfb_pid (the caller's cleanup kills it).

# A display number far from those other tools take (-displayfd counts up from 0, xvfb-run from
# 99): on a shared machine another server was seen taking :0 over from ours mid-run, once its lock
# file had been cleared away. Tried at random until a server starts on one.
start_xvfb() {
  local number
  for _ in $(seq 20); do
    number=$((3000 + RANDOM % 6000))
    [ -e "/tmp/.X$number-lock" ] || [ -e "/tmp/.X11-unix/X$number" ] && continue
    Xvfb ":$number" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do
      [ -S "/tmp/.X11-unix/X$number" ] && { display=:$number; return 0; }
      kill -0 "$xvfb_pid" 2>/dev/null || break
      sleep 0.1
    done
    kill "$xvfb_pid" 2>/dev/null || true
  done
  echo "Xvfb did not start" >&2
  return 1
}

# User plus system time of a process, in clock ticks.
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
