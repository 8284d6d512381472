"""Plays a screen reader to the game: run inside dbus-run-session with the game's command line as
arguments. Starts the accessibility bus, the game, waits for the board, lists the tree, listens to
focus events while xdotool presses arrow keys, presses a cell through its action, and prints what
it saw as one JSON object."""
import json, os, signal, subprocess, sys, time
import gi
gi.require_version('Atspi', '2.0')
from gi.repository import Atspi, GLib

keys = os.environ.get('PROBE_KEYS', 'Right Right Down').split()
bus = subprocess.Popen(['/usr/libexec/at-spi-bus-launcher', '--launch-immediately'])
time.sleep(1)
game = subprocess.Popen(sys.argv[1:])
result = {'tree': [], 'focus': [], 'pressed': None, 'announced': []}

def walk(acc, depth, out):
    states = acc.get_state_set()
    out.append({'depth': depth, 'role': acc.get_role_name(), 'name': acc.get_name(),
                'focused': states.contains(Atspi.StateType.FOCUSED),
                'actions': acc.get_action_iface().get_n_actions() if acc.get_action_iface() else 0})
    for i in range(acc.get_child_count()):
        child = acc.get_child_at_index(i)
        if child is not None: walk(child, depth + 1, out)

def find_app():
    desktop = Atspi.get_desktop(0)
    for i in range(desktop.get_child_count()):
        app = desktop.get_child_at_index(i)
        if app is not None and app.get_name() == 'Ninefold': return app
    return None

def cells(app):
    frame = app.get_child_at_index(0)
    for i in range(frame.get_child_count()):
        child = frame.get_child_at_index(i)
        if child.get_role_name() == 'table': return [child.get_child_at_index(k) for k in range(child.get_child_count())]
    return []

try:
    app = None
    deadline = time.time() + 60
    while time.time() < deadline:
        app = find_app()
        if app is not None and app.get_child_count() > 0 and len(cells(app)) == 81: break
        time.sleep(0.3)
    else:
        raise SystemExit(json.dumps({'error': 'the board never showed on the accessibility bus'}))
    walk(app, 0, result['tree'])

    def on_focus(event):
        if event.detail1 == 1: result['focus'].append(event.source.get_name())
    def on_announce(event):
        result['announced'].append(str(event.any_data))
    focus = Atspi.EventListener.new(on_focus)
    focus.register('object:state-changed:focused')
    announce = Atspi.EventListener.new(on_announce)
    announce.register('object:announcement')
    loop = GLib.MainLoop()
    def press_keys():
        # By its class: the title is the game's name in the game's language.
        subprocess.run(['timeout', '20', 'xdotool', 'search', '--sync', '--class', '^Ninefold$', 'windowfocus', '--sync',
                        'key', '--delay', '300'] + keys, check=False)
        return False
    GLib.timeout_add(300, press_keys)
    GLib.timeout_add(300 + 400 * len(keys) + 1500, loop.quit)
    loop.run()
    focus.deregister('object:state-changed:focused')

    # A reader's press on a cell selects it.
    target = cells(app)[80]
    target.get_action_iface().do_action(0)
    deadline = time.time() + 5
    while time.time() < deadline:
        if cells(app)[80].get_state_set().contains(Atspi.StateType.FOCUSED):
            result['pressed'] = cells(app)[80].get_name()
            break
        time.sleep(0.2)
finally:
    game.send_signal(signal.SIGTERM)
    try: game.wait(20)
    except subprocess.TimeoutExpired: game.kill()
    bus.terminate()
print(json.dumps(result, ensure_ascii=False))
