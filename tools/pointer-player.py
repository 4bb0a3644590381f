#!/usr/bin/python3
"""A scripted pointer that plays the game window the way a person does, from what is on screen only.

It grabs the window about 15 times a second, finds bots by the dark red of their bodies, waits a
reaction time before it goes for a bot it has not seen before, drags the crosshair towards it with
the mouse button held (a finger's top speed, slowing as it closes in) and lifts and re-grips when
the pointer nears the edge. It knows nothing of the game's state: the crosshair's place is followed
from the drags it made. Used to calibrate the average skill profile (docs/balance.md).

usage: pointer-player.py SECONDS [REACTION DRAG_SPEED]   (run inside the X display of the game)
"""
import subprocess, sys, time, random
from Xlib import display, X

seconds = float(sys.argv[1])
reaction = float(sys.argv[2]) if len(sys.argv) > 2 else 0.5
drag_speed = float(sys.argv[3]) if len(sys.argv) > 3 else 0.85   # screen heights per second

def xdo(*args):
    return subprocess.run(["xdotool", *map(str, args)], capture_output=True, text=True).stdout

win = None
for _ in range(100):
    out = xdo("search", "--name", "Rope Rescue").split()
    if out:
        win = int(out[0]); break
    time.sleep(0.1)
geo = dict(line.split("=") for line in xdo("getwindowgeometry", "--shell", win).split())
wx, wy, ww, wh = int(geo["X"]), int(geo["Y"]), int(geo["WIDTH"]), int(geo["HEIGHT"])
d = display.Display()
root = d.screen().root

def grab():
    img = root.get_image(wx, wy, ww, wh, X.ZPixmap, 0xffffffff)
    return img.data  # BGRX

CELL = 12
def bots(data):
    """Centres of clusters of bot-body pixels (dark saturated red), in window pixels."""
    cells = {}
    stride = ww * 4
    top, bottom = int(wh * 0.15), int(wh * 0.9)
    for y in range(top, bottom, 3):
        row = y * stride
        for x in range(0, ww, 3):
            i = row + x * 4
            b, g, r = data[i], data[i + 1], data[i + 2]
            if 60 <= r <= 200 and g < 45 and b < 45 and r > 2.5 * g:
                # The BOOM button's corner of the screen is no place for bots.
                if x > ww * 0.7 and y > wh * 0.7: continue
                key = (x // CELL, y // CELL)
                cells[key] = cells.get(key, 0) + 1
    # Join touching cells into blobs.
    seen, blobs = set(), []
    for key in cells:
        if key in seen: continue
        stack, members = [key], []
        seen.add(key)
        while stack:
            c = stack.pop(); members.append(c)
            for dx in (-1, 0, 1):
                for dy in (-1, 0, 1):
                    n = (c[0] + dx, c[1] + dy)
                    if n in cells and n not in seen:
                        seen.add(n); stack.append(n)
        weight = sum(cells[m] for m in members)
        if weight < 4: continue
        cx = sum((m[0] + 0.5) * CELL * cells[m] for m in members) / weight
        cy = sum((m[1] + 0.5) * CELL * cells[m] for m in members) / weight
        blobs.append((cx, cy))
    return blobs

# Tap to start.
time.sleep(2.0)
xdo("mousemove", wx + ww // 2, wy + int(wh * 0.45)); xdo("mousedown", "1"); time.sleep(0.1); xdo("mouseup", "1")
start = time.time()
time.sleep(0.5)
# The crosshair starts 120 canvas units (of a 1920-unit height) above the middle of the screen;
# from here on it moves with the drags.
cross = [ww * 0.5, wh * 0.5 - 120 * wh / 1920]
grip = [ww * 0.5, wh * 0.55]
pointer = list(grip)
held = False
known = []          # (x, y, first seen)
target = None
frames = 0
last = time.time()
while time.time() - start < seconds:
    now = time.time()
    dt = now - last; last = now
    found = bots(grab())
    frames += 1
    # A bot is the one we knew if it is near where we saw one; else it is new.
    fresh = []
    for (x, y) in found:
        match = None
        for k in known:
            if (k[0] - x) ** 2 + (k[1] - y) ** 2 < (0.05 * wh) ** 2:
                match = k; break
        fresh.append((x, y, match[2] if match else now))
    known = fresh
    ready = [k for k in known if now - k[2] >= reaction]
    if not ready:
        if held: xdo("mouseup", "1"); held = False
        time.sleep(0.03); continue
    tx, ty, _ = min(ready, key=lambda k: (k[0] - cross[0]) ** 2 + (k[1] - cross[1]) ** 2)
    if not held:
        pointer = list(grip)
        xdo("mousemove", wx + int(pointer[0]), wy + int(pointer[1])); xdo("mousedown", "1"); held = True
        time.sleep(0.2); continue
    dx, dy = tx - cross[0], ty - cross[1]
    dist = (dx * dx + dy * dy) ** 0.5
    step = min(drag_speed * wh * dt, dist * min(1.0, dt / 0.1))
    if dist > 0:
        mx, my = dx / dist * step, dy / dist * step
        if abs(pointer[0] + mx - grip[0]) > ww * 0.3 or abs(pointer[1] + my - grip[1]) > wh * 0.2:
            xdo("mouseup", "1"); held = False; time.sleep(0.25); continue
        pointer[0] += mx; pointer[1] += my
        cross[0] += int(pointer[0]) - int(pointer[0] - mx); cross[1] += int(pointer[1]) - int(pointer[1] - my)
        xdo("mousemove", wx + int(pointer[0]), wy + int(pointer[1]))
if held: xdo("mouseup", "1")
print(f"frames grabbed {frames}, window {ww}x{wh}", file=sys.stderr)
