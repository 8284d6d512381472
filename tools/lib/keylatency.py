#!/usr/bin/python3
"""Key press to changed screen, through the X server: a real key event (XTest) goes to a window,
and the time until the server reports the window's first damage (XDamage: its contents drawn
again) is the latency. Also the CPU share of the program while it is pressed every INTERVAL s.

  keylatency.py WINDOW PID KEY[,KEY...] COUNT INTERVAL

WINDOW is an X window id (decimal or 0x hex), PID the process whose CPU is read; the keys (X
keysym names, e.g. Right,Left) take turns. Prints "latency_ms min median max", "cpu_percent P"
and "samples" with every latency in milliseconds.
A press that changes nothing on screen within 0.5 s is reported as "unchanged N" and left out.
Needs Debian's python3-xlib (run with /usr/bin/python3) and a DISPLAY.
"""
import os
import select
import statistics
import sys
import time

from Xlib import X, XK, display as xdisplay
from Xlib.ext import damage, xtest


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def wait_damage(d, deadline):
    """The time of the first DamageNotify before the deadline, or None."""
    while True:
        while d.pending_events():
            if d.next_event().type == d.extension_event.DamageNotify:
                return time.monotonic()
        left = deadline - time.monotonic()
        if left <= 0:
            return None
        select.select([d], [], [], left)


def clear(d, damage_id):
    """Marks the window undamaged and drops pending reports, so the next drawing reports afresh.
    A report that comes in meanwhile may be of drawing after the subtraction (the clock's second),
    which leaves the window damaged and the next drawing unreported: then once more."""
    while True:
        d.damage_subtract(damage_id)
        d.sync()
        reported = False
        while d.pending_events():
            reported |= d.next_event().type == d.extension_event.DamageNotify
        if not reported:
            return


def main():
    window_id, pid, keys, count, interval = sys.argv[1:6]
    d = xdisplay.Display()
    if not d.has_extension("DAMAGE") or not d.has_extension("XTEST"):
        sys.exit("the X server has no DAMAGE or XTEST extension")
    d.damage_query_version()
    window = d.create_resource_object("window", int(window_id, 0))
    damage_id = window.damage_create(damage.DamageReportNonEmpty)
    keycodes = [d.keysym_to_keycode(XK.string_to_keysym(k)) for k in keys.split(",")]
    if 0 in keycodes:
        sys.exit(f"unknown key among {keys}")
    window.set_input_focus(X.RevertToParent, X.CurrentTime)
    d.sync()
    time.sleep(0.3)

    latencies, unchanged = [], 0
    cpu_start, wall_start = cpu_seconds(pid), time.monotonic()
    for i in range(int(count)):
        time.sleep(float(interval))
        clear(d, damage_id)
        keycode = keycodes[i % len(keycodes)]
        sent = time.monotonic()
        xtest.fake_input(d, X.KeyPress, keycode)
        xtest.fake_input(d, X.KeyRelease, keycode)
        d.flush()
        seen = wait_damage(d, sent + 0.5)
        if seen is None:
            unchanged += 1
        else:
            latencies.append((seen - sent) * 1000)
    cpu = (cpu_seconds(pid) - cpu_start) * 100 / (time.monotonic() - wall_start)
    if latencies:
        print(f"latency_ms {min(latencies):.2f} {statistics.median(latencies):.2f} {max(latencies):.2f}")
    else:
        print("latency_ms - - -")
    print(f"cpu_percent {cpu:.2f}")
    print("samples " + " ".join(f"{x:.2f}" for x in latencies))
    if unchanged:
        print(f"unchanged {unchanged}")


if __name__ == "__main__":
    main()
