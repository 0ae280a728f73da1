#!/usr/bin/env python3
"""Writes the sample hero: content/assets/skeletons/hero/hero.skeleton.json and its atlas hero.png.

The hero is drawn from flat-coloured parts so it reads in screenshots; run this again after
changing the parts or the animations.
"""
import json
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "content", "assets", "skeletons", "hero")
SIZE = 128

# name: (x, y, w, h, rgba) in pixels from the image's top-left
REGIONS = {
    "torso": (0, 0, 32, 48, (52, 96, 200, 255)),
    "head": (32, 0, 32, 32, (240, 200, 150, 255)),
    "leg": (64, 0, 16, 40, (60, 60, 70, 255)),
    "arm": (80, 0, 12, 28, (230, 180, 130, 255)),
    "sword": (96, 0, 8, 48, (220, 220, 235, 255)),
    "flash": (0, 64, 32, 32, (255, 240, 80, 255)),
    "torso_gold": (32, 64, 32, 48, (220, 170, 40, 255)),
}


def png(width, height, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def atlas_image():
    pixels = bytearray(SIZE * SIZE * 4)
    for x0, y0, w, h, rgba in REGIONS.values():
        for y in range(y0, y0 + h):
            for x in range(x0, x0 + w):
                # A darker rim outlines each part.
                rim = x in (x0, x0 + w - 1) or y in (y0, y0 + h - 1)
                colour = tuple(int(c * 0.6) for c in rgba[:3]) + (rgba[3],) if rim else rgba
                i = (y * SIZE + x) * 4
                pixels[i:i + 4] = bytes(colour)
    return png(SIZE, SIZE, pixels)


def skeleton():
    return {
        "skeleton": "hero",
        "format": 1,
        "atlas": {"image": "hero.png", "width": SIZE, "height": SIZE,
                  "regions": {name: list(r[:4]) for name, r in REGIONS.items()}},
        "bones": [
            {"name": "root"},
            {"name": "hip", "parent": "root", "y": 44},
            {"name": "torso", "parent": "hip", "y": 4, "length": 44},
            {"name": "head", "parent": "torso", "y": 50},
            {"name": "arm", "parent": "torso", "x": 18, "y": 40, "length": 24},
            {"name": "hand", "parent": "arm", "y": -26},
            {"name": "leg_l", "parent": "hip", "x": -8},
            {"name": "leg_r", "parent": "hip", "x": 8},
        ],
        "slots": [
            {"name": "leg_l", "bone": "leg_l", "attachment": "leg"},
            {"name": "leg_r", "bone": "leg_r", "attachment": "leg"},
            {"name": "torso", "bone": "torso", "attachment": "torso"},
            {"name": "head", "bone": "head", "attachment": "head"},
            {"name": "arm", "bone": "arm", "attachment": "arm"},
            {"name": "sword", "bone": "hand", "attachment": "sword"},
            {"name": "flash", "bone": "hand", "color": "ffffffe0"},
        ],
        "skins": {
            "default": {
                "leg_l": {"leg": {"region": "leg", "y": -20}},
                "leg_r": {"leg": {"region": "leg", "y": -20}},
                "torso": {"torso": {"region": "torso", "y": 22}},
                "head": {"head": {"region": "head", "y": 14}},
                "arm": {"arm": {"region": "arm", "y": -12}},
                "sword": {"sword": {"region": "sword", "y": -22}},
                "flash": {"flash": {"region": "flash", "y": -40}},
            },
            "gold": {
                "torso": {"torso": {"region": "torso_gold", "y": 22}},
            },
        },
        "events": {
            "hit": {"int": 10, "float": 1.5, "string": "slash"},
            "hurt": {},
            "step": {},
        },
        "animations": {
            "idle": {
                "duration": 1.0,
                "bones": {
                    "torso": {"rotate": [{"time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1]},
                                         {"time": 0.5, "angle": 4, "curve": [0.25, 0, 0.75, 1]},
                                         {"time": 1.0, "angle": 0}]},
                    "head": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.5, "x": 0, "y": 2}, {"time": 1.0, "x": 0, "y": 0}]},
                    "arm": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.5, "angle": -6}, {"time": 1.0, "angle": 0}]},
                },
                "events": [{"time": 0.5, "name": "step"}],
            },
            "attack": {
                "duration": 0.6,
                "bones": {
                    "arm": {"rotate": [{"time": 0, "angle": 0, "curve": [0.3, 0, 0.7, 1]},
                                       {"time": 0.2, "angle": 150, "curve": "stepped"},
                                       {"time": 0.3, "angle": 150},
                                       {"time": 0.4, "angle": 60},
                                       {"time": 0.6, "angle": 0}]},
                    "torso": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.2, "angle": 8}, {"time": 0.4, "angle": -10}, {"time": 0.6, "angle": 0}]},
                    "hip": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.35, "x": 10, "y": 0}, {"time": 0.6, "x": 0, "y": 0}]},
                    "hand": {"scale": [{"time": 0, "x": 1, "y": 1}, {"time": 0.35, "x": 1.2, "y": 1.2}, {"time": 0.6, "x": 1, "y": 1}]},
                },
                "slots": {
                    "flash": {"attachment": [{"time": 0, "name": None}, {"time": 0.35, "name": "flash"}, {"time": 0.5, "name": None}]},
                },
                "drawOrder": [{"time": 0.2, "order": ["leg_l", "leg_r", "arm", "sword", "flash", "torso", "head"]},
                              {"time": 0.3, "order": None}],
                "events": [{"time": 0.35, "name": "hit"}],
            },
            "hit": {
                "duration": 0.4,
                "bones": {
                    "hip": {"translate": [{"time": 0, "x": 0, "y": 0}, {"time": 0.1, "x": -8, "y": 0}, {"time": 0.4, "x": 0, "y": 0}]},
                    "head": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.1, "angle": 12}, {"time": 0.4, "angle": 0}]},
                },
                "slots": {
                    "torso": {"color": [{"time": 0, "color": "ffffffff"}, {"time": 0.1, "color": "ff6060ff"}, {"time": 0.4, "color": "ffffffff"}]},
                    "head": {"color": [{"time": 0, "color": "ffffffff"}, {"time": 0.1, "color": "ff6060ff"}, {"time": 0.4, "color": "ffffffff"}]},
                },
                "events": [{"time": 0.1, "name": "hurt"}],
            },
        },
    }


def main():
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "hero.png"), "wb") as f:
        f.write(atlas_image())
    with open(os.path.join(OUT, "hero.skeleton.json"), "w") as f:
        json.dump(skeleton(), f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
