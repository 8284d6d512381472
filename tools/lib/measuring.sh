# Shared by the measuring tools: a private Xvfb display and a process's CPU time.
# Sourced; sets display and xvfb_pid (the caller's cleanup kills it).

# Xvfb picks a free display number itself and writes it, once it is ready, to descriptor 3.
start_xvfb() {
  local number
  number=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$number" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do grep -q . "$number" && break; sleep 0.1; done
  display=:$(tr -d '[:space:]' <"$number")
  rm -f "$number"
  if [ "$display" = ":" ]; then echo "Xvfb did not come up" >&2; return 1; fi
}

# User plus system time of a process, in clock ticks.
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
