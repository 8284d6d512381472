#!/usr/bin/python3
"""Play on a sudoku board through the X server, as a player would, and time each input to the
window's first damage report (XDamage), the same way for every program:

  boardplay.py WINDOW PID XSERVER_PID CELLS COUNT DIGITS

CELLS names two open cells of the board, by their centres in window pixels: "x1,y1 x2,y2", or
"empty:X,Y,SIZE" (a board whose top left corner is at X,Y with cells SIZE pixels wide, whose open
cells are the white ones: the first two of them in reading order).
The phases, one after the other:
  arrow   Right and Left in turns, COUNT presses 0.3 s apart;
  digit   first a cell that takes digits is found (a digit key, and the next, each changes the
          screen; else Right and try again), then 5 and 4 in turns into it, COUNT presses;
  typing  DIGITS digit keys at 30 a second into that cell, untimed: the CPU share of the program
          and of the X server meanwhile, and the program's private dirty memory before and after;
  click   the pointer goes over one of the two cells, rests, and a click (XTest press and
          release, no time between) is timed; the two cells in turns, COUNT clicks, after an
          untimed one on the first cell that leaves the selection there.
Prints "arrow MS...", "digit MS...", "click MS..." (every latency), "cpu_percent P",
"xserver_percent P", "dirty_mb BEFORE AFTER" and "unchanged PHASE N" for inputs that changed nothing within 0.5 s.
Needs Debian's python3-xlib (run with /usr/bin/python3) and a DISPLAY.
"""
import sys
import time

from Xlib import X, XK, display as xdisplay
from Xlib.ext import damage, xtest

from keylatency import clear, cpu_seconds, wait_damage


class Board:
    def __init__(self, window_id):
        self.d = xdisplay.Display()
        if not self.d.has_extension("DAMAGE") or not self.d.has_extension("XTEST"):
            sys.exit("the X server has no DAMAGE or XTEST extension")
        self.d.damage_query_version()
        self.window = self.d.create_resource_object("window", int(window_id, 0))
        self.damage_id = self.window.damage_create(damage.DamageReportNonEmpty)
        self.window.set_input_focus(X.RevertToParent, X.CurrentTime)
        self.d.sync()
        origin = self.window.translate_coords(self.d.screen().root, 0, 0)
        self.origin = (-origin.x, -origin.y)

    def keycode(self, name):
        code = self.d.keysym_to_keycode(XK.string_to_keysym(name))
        if code == 0:
            sys.exit(f"unknown key {name}")
        return code

    def key(self, code):
        xtest.fake_input(self.d, X.KeyPress, code)
        xtest.fake_input(self.d, X.KeyRelease, code)
        self.d.flush()

    def move(self, x, y):
        xtest.fake_input(self.d, X.MotionNotify, x=self.origin[0] + x, y=self.origin[1] + y)
        self.d.flush()

    def click(self):
        xtest.fake_input(self.d, X.ButtonPress, 1)
        xtest.fake_input(self.d, X.ButtonRelease, 1)
        self.d.flush()

    def timed(self, send, settle=0.3):
        """Milliseconds from the input to the first damage, or None when nothing changed."""
        time.sleep(settle)
        clear(self.d, self.damage_id)
        sent = time.monotonic()
        send()
        seen = wait_damage(self.d, sent + 0.5)
        return None if seen is None else (seen - sent) * 1000

    def open_cells(self, cells):
        if not cells.startswith("empty:"):
            return [tuple(int(v) for v in cell.split(",")) for cell in cells.split()]
        x0, y0, size = (float(v) for v in cells[6:].split(","))
        found = []
        for row in range(9):
            for col in range(9):
                # A corner of the cell, clear of its digit.
                x, y = int(x0 + (col + 0.2) * size), int(y0 + (row + 0.2) * size)
                pixel = self.window.get_image(x, y, 1, 1, X.ZPixmap, 0xFFFFFFFF).data
                if all(b >= 250 for b in pixel[:3]):
                    found.append((int(x0 + (col + 0.5) * size), int(y0 + (row + 0.5) * size)))
        if len(found) < 2:
            sys.exit("fewer than two open cells found on the board")
        return found[:2]


def private_dirty_mb(pid):
    with open(f"/proc/{pid}/smaps_rollup") as f:
        return next(int(line.split()[1]) for line in f if line.startswith("Private_Dirty:")) / 1024


def phase(name, latencies):
    got = [x for x in latencies if x is not None]
    print(name + " " + " ".join(f"{x:.2f}" for x in got))
    if len(got) < len(latencies):
        print(f"unchanged {name} {len(latencies) - len(got)}")


def main():
    window_id, pid, xserver_pid, cells, count, digits = sys.argv[1:7]
    count, digits = int(count), int(digits)
    board = Board(window_id)
    targets = board.open_cells(cells)
    time.sleep(0.3)

    right, left = board.keycode("Right"), board.keycode("Left")
    phase("arrow", [board.timed(lambda k=(right, left)[i % 2]: board.key(k)) for i in range(count)])

    five, four = board.keycode("5"), board.keycode("4")
    for _ in range(30):
        if board.timed(lambda: board.key(five)) is not None and board.timed(lambda: board.key(four)) is not None:
            break
        board.timed(lambda: board.key(right))
    else:
        sys.exit("no cell took a digit")
    phase("digit", [board.timed(lambda k=(five, four)[i % 2]: board.key(k)) for i in range(count)])

    # 30 keys a second into the cell the digit phase found; the private dirty memory before and
    # after (smaps_rollup), the second once the program had a second to settle.
    dirty_before = private_dirty_mb(pid)
    cpu_start, server_start, wall_start = cpu_seconds(pid), cpu_seconds(xserver_pid), time.monotonic()
    for i in range(digits):
        board.key((five, four)[i % 2])
        time.sleep(max(0, wall_start + (i + 1) / 30 - time.monotonic()))
    wall = time.monotonic() - wall_start
    print(f"cpu_percent {(cpu_seconds(pid) - cpu_start) * 100 / wall:.2f}")
    print(f"xserver_percent {(cpu_seconds(xserver_pid) - server_start) * 100 / wall:.2f}")
    time.sleep(1)
    print(f"dirty_mb {dirty_before:.1f} {private_dirty_mb(pid):.1f}")

    # The selection first goes to the first cell, untimed, so that each timed click moves it: the
    # digit phase may have left it on either (a cell that took no digit is passed with Right), and
    # a click on the cell already selected changes nothing.
    board.move(*targets[0])
    time.sleep(0.15)
    board.timed(board.click)
    clicks = []
    for i in range(count):
        board.move(*targets[(i + 1) % 2])
        time.sleep(0.15)
        clicks.append(board.timed(board.click))
    phase("click", clicks)


if __name__ == "__main__":
    main()
