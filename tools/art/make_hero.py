# Draws the demo character's parts, packs them into one atlas page and writes the skeleton.
import json, struct, zlib, sys, os
out = sys.argv[1]

def png(w, h, px):
    raw = b''.join(b'\x00' + bytes(px[y*w*4:(y+1)*w*4]) for y in range(h))
    def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
    return b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')

def part(w, h, fill, outline, radius=3, marks=()):
    px = [0] * (w * h * 4)
    for y in range(h):
        for x in range(w):
            dx = max(radius - x, 0, x - (w - 1 - radius)); dy = max(radius - y, 0, y - (h - 1 - radius))
            if dx * dx + dy * dy > radius * radius: continue
            edge = x < 2 or y < 2 or x >= w - 2 or y >= h - 2 or (dx * dx + dy * dy > (radius - 2) ** 2 and (dx or dy))
            c = outline if edge else fill
            for (mx, my, mw, mh, mc) in marks:
                if mx <= x < mx + mw and my <= y < my + mh: c = mc
            px[(y * w + x) * 4:(y * w + x) * 4 + 4] = [c[0], c[1], c[2], 255]
    return w, h, px

SKIN, DARK, BOOT = (238, 196, 160), (90, 60, 45), (70, 50, 40)
EYE = (30, 30, 40)
parts = {
    'upper-arm': part(12, 28, SKIN, DARK, 5),
    'fore-arm': part(11, 24, SKIN, DARK, 5),
    'thigh': part(15, 30, (80, 80, 110), (40, 40, 60), 5),
    'shin': part(14, 28, BOOT, (35, 25, 20), 5),
    'eyes': part(18, 6, (255, 255, 255), (255, 255, 255), 1, [(3, 1, 4, 4, EYE), (11, 1, 4, 4, EYE)]),
    'eyes-closed': part(18, 6, SKIN, SKIN, 1, [(3, 3, 4, 2, EYE), (11, 3, 4, 2, EYE)]),
    'knight/torso': part(40, 48, (70, 110, 200), (30, 50, 110), 8, [(18, 6, 4, 36, (200, 210, 230))]),
    'knight/head': part(36, 36, (170, 175, 185), (80, 85, 95), 10, [(6, 14, 24, 10, SKIN)]),
    'knight/sword': part(8, 52, (220, 225, 235), (120, 125, 140), 2, [(0, 36, 8, 4, (160, 120, 40))]),
    'rogue/torso': part(38, 46, (70, 150, 80), (30, 80, 40), 8, [(4, 30, 30, 5, (120, 80, 40))]),
    'rogue/head': part(36, 36, (120, 80, 50), (60, 40, 25), 14, [(8, 12, 20, 14, SKIN)]),
    'rogue/sword': part(8, 30, (200, 200, 210), (90, 90, 100), 2, [(0, 16, 8, 4, (80, 50, 30))]),
}

# Shelf packing, tallest first, 2 pixels apart.
W = 128; order = sorted(parts, key=lambda n: -parts[n][1]); x = y = shelf = 0; places = {}
for n in order:
    w, h, _ = parts[n]
    if x + w > W: x, y, shelf = 0, y + shelf + 2, 0
    places[n] = (x, y); x += w + 2; shelf = max(shelf, h)
H = 1
while H < y + shelf: H *= 2
page = [0] * (W * H * 4)
for n, (px0, py0) in places.items():
    w, h, px = parts[n]
    for yy in range(h):
        page[((py0 + yy) * W + px0) * 4:((py0 + yy) * W + px0 + w) * 4] = px[yy * w * 4:(yy + 1) * w * 4]
open(os.path.join(out, 'hero.png'), 'wb').write(png(W, H, page))
atlas = ['hero.png', 'size: %d, %d' % (W, H), 'format: RGBA8888', 'filter: Nearest, Nearest', 'repeat: none']
for n in sorted(places):
    w, h, _ = parts[n]
    atlas += [n, '  rotate: false', '  xy: %d, %d' % places[n], '  size: %d, %d' % (w, h), '  orig: %d, %d' % (w, h), '  offset: 0, 0', '  index: -1']
open(os.path.join(out, 'hero.atlas.txt'), 'w').write('\n'.join(atlas) + '\n')

bones = [
    {'name': 'root'},
    {'name': 'hip', 'parent': 'root', 'y': 58},
    {'name': 'torso', 'parent': 'hip', 'y': 2, 'length': 44},
    {'name': 'neck', 'parent': 'torso', 'y': 44},
    {'name': 'head', 'parent': 'neck', 'y': 4, 'length': 30},
    {'name': 'upper-arm-l', 'parent': 'torso', 'x': -20, 'y': 38},
    {'name': 'fore-arm-l', 'parent': 'upper-arm-l', 'y': -24},
    {'name': 'upper-arm-r', 'parent': 'torso', 'x': 20, 'y': 38},
    {'name': 'fore-arm-r', 'parent': 'upper-arm-r', 'y': -24},
    {'name': 'thigh-l', 'parent': 'hip', 'x': -9},
    {'name': 'shin-l', 'parent': 'thigh-l', 'y': -27},
    {'name': 'thigh-r', 'parent': 'hip', 'x': 9},
    {'name': 'shin-r', 'parent': 'thigh-r', 'y': -27},
]
slots = [
    ('upper-arm-l', 'upper-arm-l', 'upper-arm'), ('fore-arm-l', 'fore-arm-l', 'fore-arm'),
    ('thigh-l', 'thigh-l', 'thigh'), ('shin-l', 'shin-l', 'shin'), ('thigh-r', 'thigh-r', 'thigh'), ('shin-r', 'shin-r', 'shin'),
    ('sword', 'fore-arm-r', 'sword'),
    ('torso', 'torso', 'torso'), ('head', 'head', 'head'), ('eyes', 'head', 'eyes'),
    ('upper-arm-r', 'upper-arm-r', 'upper-arm'), ('fore-arm-r', 'fore-arm-r', 'fore-arm'),
]
def region(path, x=0, y=0, rotation=0):
    w, h, _ = parts[path]
    return {'path': path, 'x': x, 'y': y, 'rotation': rotation, 'width': w, 'height': h}
default = {
    'upper-arm-l': {'upper-arm': region('upper-arm', 0, -12)}, 'fore-arm-l': {'fore-arm': region('fore-arm', 0, -10)},
    'upper-arm-r': {'upper-arm': region('upper-arm', 0, -12)}, 'fore-arm-r': {'fore-arm': region('fore-arm', 0, -10)},
    'thigh-l': {'thigh': region('thigh', 0, -13)}, 'shin-l': {'shin': region('shin', 0, -12)},
    'thigh-r': {'thigh': region('thigh', 0, -13)}, 'shin-r': {'shin': region('shin', 0, -12)},
    'eyes': {'eyes': region('eyes', 0, 14), 'eyes-closed': region('eyes-closed', 0, 14)},
}
def skin(name):
    return {
        'torso': {'torso': region(name + '/torso', 0, 22)},
        'head': {'head': region(name + '/head', 0, 16)},
        'sword': {'sword': region(name + '/sword', 0, -22 - parts[name + '/sword'][1] // 2 + 8)},
    }
ease = [0.25, 0, 0.75, 1]
def rot(*keys): return {'rotate': [dict({'time': t, 'angle': a}, **({'curve': c} if c else {})) for (t, a, c) in keys]}
def move(*keys): return {'translate': [dict({'time': t, 'x': x, 'y': y}, **({'curve': c} if c else {})) for (t, x, y, c) in keys]}
animations = {
    'idle': {
        'bones': {
            'hip': move((0, 0, 0, ease), (0.6, 0, -2, ease), (1.2, 0, 0, None)),
            'head': rot((0, 0, ease), (0.6, 4, ease), (1.2, 0, None)),
            'upper-arm-l': rot((0, 0, ease), (0.6, -5, ease), (1.2, 0, None)),
            'upper-arm-r': rot((0, 0, ease), (0.6, 5, ease), (1.2, 0, None)),
        },
        'slots': {'eyes': {'attachment': [{'time': 0, 'name': 'eyes'}, {'time': 1.0, 'name': 'eyes-closed'}, {'time': 1.1, 'name': 'eyes'}]}},
    },
    'walk': {
        'bones': {
            'hip': move((0, 0, 0, None), (0.2, 0, -3, None), (0.4, 0, 0, None), (0.6, 0, -3, None), (0.8, 0, 0, None)),
            'thigh-l': rot((0, 25, ease), (0.4, -25, ease), (0.8, 25, None)),
            'thigh-r': rot((0, -25, ease), (0.4, 25, ease), (0.8, -25, None)),
            'shin-l': rot((0, 0, None), (0.2, 20, None), (0.4, 0, None), (0.8, 0, None)),
            'shin-r': rot((0, 0, None), (0.4, 0, None), (0.6, 20, None), (0.8, 0, None)),
            'upper-arm-l': rot((0, -20, ease), (0.4, 20, ease), (0.8, -20, None)),
            'upper-arm-r': rot((0, 20, ease), (0.4, -20, ease), (0.8, 20, None)),
        },
    },
    'attack': {
        'bones': {
            'upper-arm-r': rot((0, 0, ease), (0.2, 150, 'stepped'), (0.3, 150, None), (0.4, -40, ease), (0.7, 0, None)),
            'fore-arm-r': rot((0, 0, None), (0.2, 30, None), (0.4, -10, None), (0.7, 0, None)),
            'torso': rot((0, 0, ease), (0.2, 6, None), (0.4, -10, ease), (0.7, 0, None)),
            'hip': move((0, 0, 0, None), (0.4, 6, -3, ease), (0.7, 0, 0, None)),
        },
        'slots': {'sword': {'color': [{'time': 0, 'color': 'ffffffff'}, {'time': 0.4, 'color': 'ffe070ff'}, {'time': 0.7, 'color': 'ffffffff'}]}},
        'drawOrder': [{'time': 0.1, 'offsets': [{'slot': 'sword', 'offset': 5}]}, {'time': 0.7}],
    },
}
data = {
    'skeleton': {'width': 90, 'height': 130},
    'bones': bones,
    'slots': [{'name': n, 'bone': b, 'attachment': a} for (n, b, a) in slots],
    'skins': {'default': default, 'knight': skin('knight'), 'rogue': skin('rogue')},
    'animations': animations,
}
open(os.path.join(out, 'hero.asset.json'), 'w').write(json.dumps(data, indent=1) + '\n')
print(W, H, len(bones), 'bones')
