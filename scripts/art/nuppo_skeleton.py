"""Writes data/Skeleton/nuppo.json, the pets' skeleton, its five species skins and every animation the motion table
names (run from the repository root). Each animation is a function of time giving bone offsets from the setup pose;
it is sampled and the keys that a straight line between their neighbours already gives are dropped.

The root is the pet's anchor, the burrow's centre; the body rises from body1, which a duck pulls down below the
rim (clipBelow, just under the burrow's near lip). The art faces left. The bone "mouth" marks the mouth for the feeding code: in the food poses it
stands about 2.3 above the anchor.
"""
import json
import math

SEG = 0.33
BODY = [f"body{i}" for i in range(1, 8)]
CHAIN = BODY + ["head"]
SETUP_ROT = {"body1": 90, "body2": -3, "body3": -4, "body4": 2, "body5": 5, "body6": 10, "body7": 17, "head": 34}
BODY1_Y = -0.35
HEAD_LEN = 0.3
MOUTH = (0.43, 0.075)
GAZE = (0.17, -0.02)
HEAD_R = 0.2  # the rounded end of the head
# the cut sits just under the burrow's near lip (which reaches 0.09 to 0.12 below the hole's centre), so the body
# seems to go down into the hole rather than end at its middle
CLIP = -0.1
HIDDEN = -2.85  # body1 offset that puts the whole pet below the rim
STEP = 1.0 / 15.0


# ---- easing and shapes --------------------------------------------------------------------------------------

def smooth(a, b, t):
    """0 before a, 1 after b, smoothstep between."""
    if t <= a:
        return 0.0
    if t >= b:
        return 1.0
    f = (t - a) / (b - a)
    return f * f * (3 - 2 * f)


def bump(a, b, c, d, t):
    """Rises from a to b, holds to c, falls to d."""
    return smooth(a, b, t) - smooth(c, d, t)


def wave(t, period, phase=0.0):
    return math.sin(2 * math.pi * (t / period) + phase)


def bend(pose, degrees, weights=(0.08, 0.1, 0.13, 0.15, 0.17, 0.18, 0.19)):
    """Curls the body by about `degrees` in all, more toward the head (positive: toward the face, left)."""
    for bone, w in zip(BODY, weights):
        pose["r:" + bone] = pose.get("r:" + bone, 0.0) + degrees * w


def sway(pose, t, period, amplitude, lag=0.45):
    """A wave travelling up the body, at rest at time 0 so that one step flows into the next."""
    for i, bone in enumerate(BODY[1:] + ["head"]):
        k = (i + 1) / 7
        swing = wave(t, period, -lag * i) - wave(0.0, period, -lag * i)
        pose["r:" + bone] = pose.get("r:" + bone, 0.0) + amplitude * (0.5 + 0.5 * k) * swing


def add(pose, channel, value):
    pose[channel] = pose.get(channel, 0.0) + value


def stretch_pose(amount, lean=6.0, head_up=-8.0):
    """Straightens the body toward upright (amount 0..1), leaning a little toward the face, head turned up."""
    pose = {}
    for bone in BODY[1:]:
        pose["r:" + bone] = -SETUP_ROT[bone] * amount + lean / 6 * amount
    pose["r:body1"] = -2.0 * amount
    pose["r:head"] = head_up * amount
    return pose


def mix(a, b, f):
    keys = set(a) | set(b)
    return {k: a.get(k, 0.0) * (1 - f) + b.get(k, 0.0) * f for k in keys}


# ---- forward kinematics (to place the mouth) -------------------------------------------------------------------

def chain_points(pose):
    """World positions (root frame) of each joint and the mouth and gaze, and the head's direction."""
    angle = 0.0
    x, y = 0.0 + pose.get("x:body1", 0.0), BODY1_Y + pose.get("y:body1", 0.0)
    joints = []
    for i, bone in enumerate(CHAIN):
        angle += SETUP_ROT[bone] + pose.get("r:" + bone, 0.0)
        joints.append((x, y))
        length = SEG if bone != "head" else HEAD_LEN
        if bone != "head":
            x += length * math.cos(math.radians(angle))
            y += length * math.sin(math.radians(angle))
    hx, hy = joints[-1]
    a = math.radians(angle)

    def on_head(px, py):
        return hx + px * math.cos(a) - py * math.sin(a), hy + px * math.sin(a) + py * math.cos(a)

    tip = on_head(HEAD_LEN + HEAD_R, 0.0)
    return joints, on_head(*MOUTH), on_head(*GAZE), tip, angle


def mouth_height(pose):
    return chain_points(pose)[1][1]


def top_height(pose):
    joints, _, _, tip, _ = chain_points(pose)
    return max([y for _, y in joints] + [tip[1]]) + HEAD_R


def solve_lift(pose, target):
    """The body1 lift that puts the mouth at `target` above the anchor."""
    base = dict(pose)
    base["y:body1"] = 0.0
    return target - mouth_height(base)


REST = {}
FOOD = stretch_pose(1.0)
FOOD["y:body1"] = solve_lift(FOOD, 2.3)
EAT = stretch_pose(1.0, lean=4.0, head_up=-4.0)
EAT["y:body1"] = solve_lift(EAT, 2.27)


# ---- the animations -----------------------------------------------------------------------------------------

def blink(at):
    """Eye and pupil keys for a blink starting at each time in `at`."""
    eye, pupil = [(0.0, "eye")], [(0.0, "pupil")]
    for t in at:
        eye += [(t, "eye_closed"), (t + 0.12, "eye")]
        pupil += [(t, None), (t + 0.12, "pupil")]
    return {"eye": eye, "pupil": pupil}


def eyes(events):
    """Eye looks over time: (time, "eye"|"eye_closed"|"eye_happy"|"eye_cross"); the pupil shows only with the open eye."""
    return {"eye": [(t, n) for t, n in events], "pupil": [(t, "pupil" if n == "eye" else None) for t, n in events]}


def mouth(events):
    return {"mouth": events}


ANIMS = {}


def anim(name, duration, loop_hint, slots=None):
    def register(f):
        ANIMS[name] = (duration, f, slots or {})
        return f
    return register


# Looking around: the head turns, the eyes follow.
@anim("nuppo_kyoro_a", 2.6, False, blink([1.35]))
def kyoro_a(t):
    p = {}
    look = bump(0.15, 0.5, 0.95, 1.3, t) - bump(1.45, 1.8, 2.1, 2.45, t)
    add(p, "r:head", 20 * look)
    add(p, "r:body7", 7 * look)
    add(p, "r:body6", 3 * look)
    add(p, "x:iris", 0.022 * look)
    add(p, "y:iris", 0.012 * look)
    return p


@anim("nuppo_kyoro_b", 2.4, False, blink([0.1, 1.9]))
def kyoro_b(t):
    # looks up at the water, then back down
    p = {}
    up = bump(0.2, 0.7, 1.4, 2.0, t)
    add(p, "r:head", -28 * up)
    bend(p, -22 * up)
    add(p, "y:body1", 0.06 * up)
    add(p, "x:iris", 0.01 * up)
    add(p, "y:iris", -0.03 * up)
    return p


@anim("nuppo_kyoro_c", 2.8, False, blink([2.3]))
def kyoro_c(t):
    # a glance back over its shoulder, twice, quick
    p = {}
    back = bump(0.2, 0.45, 0.75, 1.0, t) + bump(1.2, 1.45, 1.9, 2.3, t)
    bend(p, -34 * back)
    add(p, "r:head", -30 * back)
    add(p, "x:iris", -0.03 * back)
    add(p, "y:iris", -0.01 * back)
    return p


# Idling.
@anim("nuppo_wait1_a", 3.2, True, blink([2.4]))
def wait1_a(t):
    p = {}
    sway(p, t, 3.2, 2.6)
    add(p, "r:body1", 1.5 * wave(t, 3.2))
    return p


@anim("nuppo_wait1_b", 3.0, True, blink([0.9]))
def wait1_b(t):
    # breathing: a slow rise and settle
    p = {}
    b = 0.5 - 0.5 * math.cos(2 * math.pi * t / 3.0)
    add(p, "y:body1", 0.09 * b)
    bend(p, -8 * b)
    add(p, "r:head", -5 * b)
    sway(p, t, 3.0, 1.2)
    return p


@anim("nuppo_wait1_c", 4.0, True, blink([1.0, 3.1]))
def wait1_c(t):
    # leaning toward the face and away, like a reed in a current
    p = {}
    lean = wave(t, 4.0)
    add(p, "r:body1", 6 * lean)
    bend(p, -10 * lean)
    add(p, "r:head", 4 * wave(t, 4.0, -0.9))
    return p


@anim("nuppo_wait1_d", 3.6, True, {**mouth([(0.0, "mouth"), (0.75, "mouth_open"), (1.75, "mouth")]),
                                   **eyes([(0.0, "eye"), (0.7, "eye_closed"), (1.9, "eye")])})
def wait1_d(t):
    # a big yawn, head back, then a settling wriggle
    p = {}
    yawn = bump(0.35, 0.9, 1.5, 2.2, t)
    add(p, "r:head", -30 * yawn)
    bend(p, -16 * yawn)
    add(p, "y:body1", 0.08 * yawn)
    sway(p, t, 1.2, 2.5 * smooth(1.9, 2.4, t) * (1 - smooth(3.1, 3.6, t)))
    return p


@anim("nuppo_wait2_a", 3.4, False, blink([2.9]))
def wait2_a(t):
    # curls down to peer at the sand, a little nod, back up
    p = {}
    down = bump(0.2, 0.9, 2.0, 2.8, t)
    nod = math.sin(max(0.0, t - 1.0) * 2 * math.pi / 0.5) * bump(1.0, 1.1, 1.8, 2.0, t)
    bend(p, 34 * down)
    add(p, "r:head", 26 * down + 6 * nod)
    add(p, "y:body1", -0.1 * down)
    add(p, "y:iris", 0.02 * down)
    return p


@anim("nuppo_wait2_b", 2.4, True, eyes([(0.0, "eye_happy")]))
def wait2_b(t):
    # a happy wiggle
    p = {}
    sway(p, t, 0.8, 5.0, lag=0.6)
    add(p, "y:body1", 0.05 * (0.5 - 0.5 * math.cos(2 * math.pi * t / 0.8)))
    add(p, "r:head", 6 * wave(t, 1.2))
    return p


@anim("nuppo_wait2_e", 4.8, True, {**eyes([(0.0, "eye"), (0.5, "eye_closed"), (4.25, "eye")])})
def wait2_e(t):
    # dozing: it droops, sways slowly, and perks up with a start
    p = {}
    doze = bump(0.3, 1.3, 3.7, 4.05, t)
    bend(p, 24 * doze)
    add(p, "r:head", 22 * doze)
    add(p, "y:body1", -0.16 * doze)
    add(p, "r:body1", 2.5 * doze * wave(t, 2.4))
    start = bump(4.0, 4.15, 4.3, 4.75, t)
    add(p, "y:body1", 0.08 * start)
    add(p, "r:head", -10 * start)
    return p


# Food: stretched up, mouth near 2.3 above the anchor.
def food(t, extra):
    p = dict(FOOD)
    for k, v in extra.items():
        add(p, k, v)
    return p


@anim("nuppo_food_wait_a", 1.6, True, {**mouth([(0.0, "mouth_open")]), **blink([1.1])})
def food_wait_a(t):
    return food(t, {"r:head": 3 * wave(t, 1.6), "r:body7": 1.5 * wave(t, 1.6, -0.5), "y:iris": -0.025, "x:iris": 0.008,
                    "r:body1": 0.6 * wave(t, 1.6, -1.0)})


@anim("nuppo_food_wait_b", 1.2, True, {**mouth([(0.0, "mouth"), (0.3, "mouth_open"), (0.9, "mouth")]),
                                       **eyes([(0.0, "eye_happy"), (0.7, "eye")])})
def food_wait_b(t):
    # eager little hops, keeping the mouth at the same height on average
    hop = math.sin(2 * math.pi * t / 0.6)
    return food(t, {"y:body1": 0.025 * hop, "r:head": -4 * hop, "y:iris": -0.03})


@anim("nuppo_food_wait_c", 2.0, True, mouth([(0.0, "mouth_open")]))
def food_wait_c(t):
    # searching the water: the head swings from side to side
    s = wave(t, 2.0)
    return food(t, {"r:head": 9 * s, "r:body7": 3 * s, "r:body6": 1.5 * s, "x:iris": 0.025 * s, "y:iris": -0.02})


def eat(t, extra):
    p = dict(EAT)
    for k, v in extra.items():
        add(p, k, v)
    return p


@anim("nuppo_eat_a", 1.3, False, {**mouth([(0.0, "mouth_open"), (0.16, "mouth"), (0.42, "mouth_open"), (0.52, "mouth"),
                                           (0.75, "mouth_open"), (0.85, "mouth")]),
                                  **eyes([(0.0, "eye"), (0.16, "eye_happy"), (1.2, "eye")])})
def eat_a(t):
    # snap, then three chews with the head bobbing, then a contented settle
    snap = bump(0.0, 0.08, 0.1, 0.24, t)
    chew = math.sin(max(0.0, t - 0.2) * 2 * math.pi / 0.33) * bump(0.2, 0.3, 0.9, 1.0, t)
    settle = smooth(0.95, 1.3, t)
    return eat(t, {"r:head": 10 * snap + 6 * chew, "y:body1": -0.04 * snap - 0.02 * abs(chew) - 0.05 * settle,
                   "r:body7": 3 * chew})


@anim("nuppo_eat_b", 1.5, False, {**mouth([(0.0, "mouth_open"), (0.14, "mouth")]),
                                  **eyes([(0.0, "eye"), (0.14, "eye_happy"), (1.35, "eye")])})
def eat_b(t):
    # a gulp that runs down the body as a wobble
    p = eat(t, {})
    gulp = bump(0.0, 0.1, 0.12, 0.3, t)
    add(p, "r:head", 14 * gulp)
    for i, bone in enumerate(reversed(BODY[1:])):
        w = bump(0.15 + 0.1 * i, 0.3 + 0.1 * i, 0.3 + 0.1 * i, 0.5 + 0.1 * i, t)
        add(p, "r:" + bone, 5 * w * (1 if i % 2 == 0 else -1))
    add(p, "y:body1", 0.06 * math.sin(min(1.0, t / 1.2) * math.pi) * smooth(0.6, 0.9, t) - 0.03 * smooth(1.1, 1.5, t))
    return p


# Into the burrow and out.
@anim("nuppo_hikkomi_start", 1.0, False, eyes([(0.0, "eye"), (0.16, "eye_closed")]))
def hikkomi_start(t):
    p = {}
    startle = bump(0.0, 0.12, 0.14, 0.3, t)
    down = smooth(0.18, 0.8, t)
    add(p, "y:body1", 0.08 * startle + HIDDEN * down)
    bend(p, -20 * smooth(0.05, 0.35, t))
    add(p, "r:head", -12 * smooth(0.05, 0.3, t))
    return p


@anim("nuppo_hikkomi_wait_a", 2.2, True, {"fx": [(0.0, None), (0.6, "bubble"), (1.9, None)]})
def hikkomi_wait_a(t):
    # hidden; now and then a bubble rises from the hole
    p = {"y:body1": HIDDEN}
    bend(p, -20)
    add(p, "r:head", -12)
    rise = smooth(0.6, 1.9, t) - smooth(1.92, 2.15, t)  # back down unseen, once the bubble is gone
    add(p, "y:fx", 0.05 + 0.6 * rise)
    add(p, "x:fx", 0.04 * math.sin(rise * 6))
    return p


PEEK = -1.95


@anim("nuppo_hikkomi_wait_b", 2.8, False, {**eyes([(0.0, "eye_closed"), (0.45, "eye"), (2.35, "eye_closed")])})
def hikkomi_wait_b(t):
    # peeks out up to the eyes, looks both ways, and ducks again
    p = {}
    up = bump(0.15, 0.6, 2.1, 2.6, t)
    add(p, "y:body1", HIDDEN + (PEEK - HIDDEN) * up)
    bend(p, -20 * (1 - up))
    add(p, "r:head", -12 * (1 - up) - 40 * up)
    look = bump(0.7, 0.95, 1.1, 1.35, t) - bump(1.45, 1.7, 1.85, 2.05, t)
    add(p, "x:iris", 0.028 * look)
    add(p, "r:head", 8 * look)
    return p


@anim("nuppo_hikkomi_out", 1.3, False, eyes([(0.0, "eye_closed"), (0.5, "eye")]))
def hikkomi_out(t):
    # pops up past its rest height, shakes off the sand and settles
    p = {}
    up = smooth(0.0, 0.5, t)
    over = bump(0.35, 0.55, 0.6, 0.9, t)
    add(p, "y:body1", HIDDEN * (1 - up) + 0.1 * over)
    bend(p, -20 * (1 - up))
    add(p, "r:head", -12 * (1 - up))
    shake = math.sin(max(0.0, t - 0.55) * 2 * math.pi / 0.18) * bump(0.55, 0.62, 0.95, 1.2, t)
    add(p, "r:head", 9 * shake)
    add(p, "r:body7", 4 * shake)
    add(p, "r:body6", -2 * shake)
    return p


# Sparring with a neighbour it faces (toward the face side).
@anim("nuppo_battle_a", 1.6, True, {**eyes([(0.0, "eye_cross")]), **mouth([(0.0, "mouth"), (0.35, "mouth_open"), (0.75, "mouth")]),
                                    "fx": [(0.0, None), (0.4, "puff"), (0.8, None)]})
def battle_a(t):
    # rears back, then lunges toward the rival with the mouth open
    p = {}
    rear = bump(0.0, 0.3, 0.3, 0.45, t)
    lunge = bump(0.3, 0.45, 0.65, 1.1, t)
    bend(p, -24 * rear + 30 * lunge)
    add(p, "r:body1", -4 * rear + 9 * lunge)
    add(p, "r:head", -10 * rear - 16 * lunge)
    add(p, "y:body1", 0.12 * lunge)
    sway(p, t, 1.6, 1.5)
    add(p, "x:iris", 0.025)
    return p


@anim("nuppo_battle_b", 2.0, True, {**eyes([(0.0, "eye_cross"), (1.5, "eye"), (1.62, "eye_cross")]),
                                    **mouth([(0.0, "mouth_open"), (1.7, "mouth")]), "fx": [(0.0, "puff"), (0.5, None), (1.0, "puff"), (1.5, None)]})
def battle_b(t):
    # a standoff: puffed up tall, swaying toward the rival in two quick jabs
    p = dict(stretch_pose(0.7, lean=10.0, head_up=6.0))
    jab = bump(0.0, 0.12, 0.2, 0.45, t) + bump(0.5, 0.62, 0.7, 0.95, t)
    bend(p, 22 * jab)
    add(p, "r:body1", 7 * jab)
    add(p, "r:head", -8 * jab)
    add(p, "y:body1", 0.06 + 0.04 * wave(t, 1.0))
    add(p, "x:iris", 0.025)
    return p


# ---- writing -------------------------------------------------------------------------------------------------

def simplify(keys, tol):
    """Drops the keys that the straight line between their neighbours already gives."""
    if len(keys) <= 2:
        return keys
    out = [keys[0]]
    for i in range(1, len(keys) - 1):
        t0, v0 = out[-1]
        t1, v1 = keys[i]
        t2, v2 = keys[i + 1]
        f = (t1 - t0) / (t2 - t0)
        if any(abs(x0 + (x2 - x0) * f - x1) > tol for x0, x1, x2 in zip(_tup(v0), _tup(v1), _tup(v2))):
            out.append(keys[i])
    out.append(keys[-1])
    return out


def _tup(v):
    return v if isinstance(v, tuple) else (v,)


def sample(duration, f):
    n = max(2, int(round(duration / STEP)))
    times = [round(duration * i / n, 4) for i in range(n + 1)]
    poses = [f(t) for t in times]
    channels = sorted(set(k for p in poses for k in p))
    bones = {}
    for ch in channels:
        kind, bone = ch.split(":")
        bones.setdefault(bone, set()).add(kind)
    out = {}
    for bone, kinds in sorted(bones.items()):
        entry = {}
        if "r" in kinds:
            keys = [(t, p.get("r:" + bone, 0.0)) for t, p in zip(times, poses)]
            entry["rotate"] = [{"time": t, "value": round(v, 2)} for t, v in simplify(keys, 0.15)]
        if "x" in kinds or "y" in kinds:
            keys = [(t, (p.get("x:" + bone, 0.0), p.get("y:" + bone, 0.0))) for t, p in zip(times, poses)]
            entry["translate"] = [{"time": t, "x": round(v[0], 4), "y": round(v[1], 4)} for t, v in simplify(keys, 0.002)]
        out[bone] = entry
    return out


def slot_keys(events):
    out = {}
    for slot, keys in events.items():
        out[slot] = {"attachment": [{"time": t, "name": n} for t, n in keys]}
    return out


def bones():
    out = [{"name": "root"}]
    parent = "root"
    for i, bone in enumerate(CHAIN):
        b = {"name": bone, "parent": parent, "x": 0 if i == 0 else SEG, "rotation": SETUP_ROT[bone],
             "length": SEG if bone != "head" else HEAD_LEN}
        if i == 0:
            b["y"] = BODY1_Y
        out.append(b)
        parent = bone
    out += [
        {"name": "gaze", "parent": "head", "x": GAZE[0], "y": GAZE[1]},
        {"name": "iris", "parent": "gaze"},
        {"name": "mouth", "parent": "head", "x": MOUTH[0], "y": MOUTH[1]},
        {"name": "fx", "parent": "root", "y": 0.05},
    ]
    return out


def default_attachments():
    sprite = lambda path, w, h, **kw: {"type": "sprite", "path": "Skeleton/parts/" + path, "width": w, "height": h, **kw}
    return {
        "body": {"body": {"type": "tube", "bones": CHAIN, "widths": [0.27, 0.27, 0.27, 0.265, 0.26, 0.255, 0.27, 0.32, 0.4],
                          "segments": 6, "capEnd": True}},
        "cheek": {"cheek": sprite("cheek", 0.14, 0.085, x=0.27, y=0.12, rotation=-160, color="@cheek")},
        "eye": {
            "eye": sprite("eye", 0.235, 0.235),
            "eye_closed": sprite("eye_closed", 0.2, 0.2, y=-0.01, rotation=-160),
            "eye_happy": sprite("eye_happy", 0.2, 0.2, y=0.0, rotation=-160),
            "eye_cross": sprite("eye_cross", 0.2, 0.2, rotation=-160),
        },
        "pupil": {"pupil": sprite("pupil", 0.165, 0.165, x=0.014, y=0.008, rotation=-60)},
        "mouth": {
            "mouth": sprite("mouth", 0.1, 0.06, rotation=-150),
            "mouth_open": sprite("mouth_open", 0.12, 0.1, x=0.01, rotation=-150),
        },
        "fx": {
            "puff": {"type": "sprite", "path": "Skeleton/parts/puff", "width": 0.34, "height": 0.2, "x": -0.55, "y": 2.55,
                     "rotation": 18, "color": "@effort"},
            "bubble": {"type": "sprite", "path": "Tank/bubble_small", "width": 0.13, "height": 0.13},
        },
    }


SKINS = [
    # pale with dark spots: the classic
    ("nuppo_dreb", {"base": "#f3ead2", "belly": "#fffaf0", "pattern": "#3b3340", "cheek": "#ff9fb0", "effort": "#5b5060"},
     "pattern_spots", {}),
    # dark with light freckles
    ("nuppo_blac", {"base": "#3e3a4f", "belly": "#6b6680", "pattern": "#fff1cf", "cheek": "#ff8fa8", "effort": "#ffffff"},
     "pattern_freckles", {"mouth": {"mouth": "mouth_light", "mouth_open": "mouth_open_light"},
                         "eye": {"eye_closed": "eye_closed_light", "eye_happy": "eye_happy_light", "eye_cross": "eye_cross_light"}}),
    # zebra stripes
    ("nuppo_zebu", {"base": "#fbf8f1", "belly": "#ffffff", "pattern": "#2c2833", "cheek": "#ffa3b5", "effort": "#4a4452"},
     "pattern_zebra", {}),
    # orange with white bands
    ("nuppo_nish", {"base": "#ff8a3d", "belly": "#ffd9a8", "pattern": "#fffaf2", "cheek": "#ff4f6d", "effort": "#ffffff"},
     "pattern_bands", {}),
    # white with pastel blush
    ("nuppo_whit", {"base": "#f5efff", "belly": "#ffffff", "pattern": "#ff9dc8", "cheek": "#ff9ec4", "effort": "#c7a9e6"},
     "pattern_blush", {}),
]


def skins():
    out = []
    base = default_attachments()
    for i, (name, colors, pattern, overrides) in enumerate(SKINS):
        skin = {"name": name, "colors": colors, "pattern": "Skeleton/parts/" + pattern}
        if i == 0:
            skin["attachments"] = base
        elif overrides:
            att = {}
            for slot, names in overrides.items():
                att[slot] = {}
                for att_name, path in names.items():
                    a = dict(base[slot][att_name])
                    a["path"] = "Skeleton/parts/" + path
                    att[slot][att_name] = a
            skin["attachments"] = att
        out.append(skin)
    return out


def main():
    doc = {
        "clipBelow": CLIP,
        "bones": bones(),
        "slots": [
            {"name": "body", "bone": "root", "attachment": "body"},
            {"name": "cheek", "bone": "head", "attachment": "cheek"},
            {"name": "eye", "bone": "gaze", "attachment": "eye"},
            {"name": "pupil", "bone": "iris", "attachment": "pupil"},
            {"name": "mouth", "bone": "mouth", "attachment": "mouth"},
            {"name": "fx", "bone": "fx"},
        ],
        "skins": skins(),
        "animations": {},
    }
    for name, (duration, f, slots) in ANIMS.items():
        a = {"duration": duration, "bones": sample(duration, f)}
        if slots:
            a["slots"] = slot_keys(slots)
        doc["animations"][name] = a
    with open("data/Skeleton/nuppo.json", "w") as out:
        json.dump(doc, out, indent=1)
        out.write("\n")
    print("mouth: rest %.3f food %.3f eat %.3f; top: rest %.3f food %.3f hidden %.3f peek %.3f" % (
        mouth_height(REST), mouth_height(FOOD), mouth_height(EAT), top_height(REST), top_height(FOOD),
        top_height(hikkomi_wait_a(0)), top_height(hikkomi_wait_b(1.2))))
    for name in ("nuppo_food_wait_a", "nuppo_food_wait_b", "nuppo_food_wait_c", "nuppo_eat_a", "nuppo_eat_b"):
        d, f, _ = ANIMS[name]
        hs = [mouth_height(f(d * i / 40)) for i in range(41)]
        print(f"  {name}: mouth {min(hs):.3f}..{max(hs):.3f}, at 0 {hs[0]:.3f}")


main()
