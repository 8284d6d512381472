# Shared by the measuring tools: a private Xvfb display and a process's CPU time.
# Sourced; sets display and xvfb_pid (the caller's cleanup kills it).

# Xvfb picks a free display number itself and writes it to the given descriptor.
start_xvfb() {
  local number_file
  number_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$number_file" ] && break; sleep 0.1; done
  [ -s "$number_file" ] || { echo "Xvfb did not start" >&2; rm -f "$number_file"; return 1; }
  display=:$(tr -d '[:space:]' <"$number_file")
  rm -f "$number_file"
}

# User plus system time of a process, in clock ticks.
cpu_ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
