"""Writes the pattern and face pictures of the nuppo skeleton into data/Skeleton/parts/ (run from the repository root).

Patterns are white (each skin tints its own), 60 wide across the body and 400 along it, the head end at the top;
the top 74 units stay clear so the face reads on every species.
"""
import math
import random

PARTS = "data/Skeleton/parts/"


def write(name, body, w, h, comment):
    with open(PARTS + name + ".svg", "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n')
        f.write(f"  <!-- {comment} -->\n")
        f.write(body)
        f.write("</svg>\n")


def freckles():
    rnd = random.Random(7)
    dots = []
    y = 78.0
    while y < 398:
        dots.append(f'    <circle cx="{rnd.uniform(4, 56):.1f}" cy="{y:.1f}" r="{rnd.uniform(1.4, 2.6):.1f}"/>\n')
        y += rnd.uniform(2.2, 4.6)
    return '  <g fill="#ffffff" fill-opacity="0.92">\n' + "".join(dots) + "  </g>\n"


def zebra():
    paths = []
    y = 80.0
    i = 0
    while y < 396:
        t = 3.4 + 1.2 * math.sin(i * 1.7)
        tilt = 5 * math.sin(i * 0.9)
        # a wavy band that narrows toward the belly side (left), as a zebra's stripes do
        paths.append(
            f'    <path d="M-2 {y + tilt:.1f} C18 {y - 5 + tilt:.1f} 40 {y + 6:.1f} 62 {y - tilt:.1f} '
            f'L62 {y - tilt + t * 1.4:.1f} C40 {y + 6 + t * 1.2:.1f} 18 {y - 5 + tilt + t * 0.6:.1f} -2 {y + tilt + t * 0.5:.1f} Z"/>\n')
        y += 11.5 + 2.5 * math.sin(i * 2.3)
        i += 1
    return '  <g fill="#ffffff">\n' + "".join(paths) + "  </g>\n"


def bands():
    # broad white saddles with a soft dark-free edge, like a clownfish's bars
    paths = []
    for y in (86, 142, 200, 259, 318):
        paths.append(f'    <path d="M-2 {y} Q30 {y + 10} 62 {y} L62 {y + 17} Q30 {y + 27} -2 {y + 17} Z"/>\n')
    return '  <g fill="#ffffff">\n' + "".join(paths) + "  </g>\n"


def blush():
    rnd = random.Random(11)
    blobs = []
    y = 92.0
    while y < 392:
        r = rnd.uniform(8, 14)
        blobs.append(f'    <circle cx="{rnd.uniform(10, 50):.1f}" cy="{y:.1f}" r="{r:.1f}" fill="url(#s)"/>\n')
        y += rnd.uniform(13, 21)
    defs = ('  <defs>\n    <radialGradient id="s" cx="0.5" cy="0.5" r="0.5">\n'
            '      <stop offset="0" stop-color="#ffffff" stop-opacity="1"/>\n'
            '      <stop offset="0.6" stop-color="#ffffff" stop-opacity="0.85"/>\n'
            '      <stop offset="1" stop-color="#ffffff" stop-opacity="0"/>\n    </radialGradient>\n  </defs>\n')
    return defs + "  <g>\n" + "".join(blobs) + "  </g>\n"


write("pattern_freckles", freckles(), 60, 400, "fine freckles along a body, head end at the top; white, tinted by the skin")
write("pattern_zebra", zebra(), 60, 400, "wavy zebra stripes along a body, head end at the top; white, tinted by the skin")
write("pattern_bands", bands(), 60, 400, "five broad saddles along a body, head end at the top; white, tinted by the skin")
write("pattern_blush", blush(), 60, 400, "soft pastel blotches along a body, head end at the top; white, tinted by the skin")

write("eye_happy", '  <path d="M16 62 Q50 22 84 62" fill="none" stroke="#3a2e3f" stroke-width="10" stroke-linecap="round"/>\n',
      100, 100, "a happy squint, the eye shut in an upward arc")
write("eye_cross", '  <path d="M82 40 L20 56 L80 72" fill="none" stroke="#3a2e3f" stroke-width="10" stroke-linecap="round" stroke-linejoin="round"/>\n',
      100, 100, "a determined squint for sparring, its point toward the face")
# the shut eyes again, drawn light for a dark body
for name in ("eye_closed", "eye_happy", "eye_cross"):
    with open(PARTS + name + ".svg") as f:
        light = f.read().replace("#3a2e3f", "#f6e7da").replace("<!-- ", "<!-- drawn light for a dark body: ")
    with open(PARTS + name + "_light.svg", "w") as f:
        f.write(light)
write("mouth_open",
      '  <ellipse cx="50" cy="40" rx="30" ry="34" fill="#c94c66" stroke="#3a2e3f" stroke-width="8"/>\n'
      '  <ellipse cx="50" cy="56" rx="16" ry="10" fill="#f58ea0"/>\n',
      100, 80, "a mouth wide open for a pellet, with a pink tongue")
write("mouth_light",
      '  <path d="M16 16 Q50 62 84 16 Q50 34 16 16 Z" fill="#f27a8a"/>\n'
      '  <path d="M12 16 Q50 62 88 16" fill="none" stroke="#f6e7da" stroke-width="8" stroke-linecap="round"/>\n',
      100, 60, "the small smile drawn light, for a dark body")
write("mouth_open_light",
      '  <ellipse cx="50" cy="40" rx="30" ry="34" fill="#c94c66" stroke="#f6e7da" stroke-width="8"/>\n'
      '  <ellipse cx="50" cy="56" rx="16" ry="10" fill="#f58ea0"/>\n',
      100, 80, "the open mouth drawn light, for a dark body")
write("puff",
      '  <g fill="none" stroke="#ffffff" stroke-width="9" stroke-linecap="round">\n'
      '    <path d="M50 12 L50 36"/>\n    <path d="M20 30 L34 46"/>\n    <path d="M80 30 L66 46"/>\n  </g>\n',
      100, 60, "three little strokes of effort over a sparring pet; white, tinted")
