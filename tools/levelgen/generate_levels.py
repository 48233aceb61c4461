#!/usr/bin/env python3
"""Writes the main campaign: content/levels/Main/level_NNN.json and the catalogue's "Main" group.

Each level is a designed step on one curve:
  * each board is a figure (structures.py): a structure with air in it, masses on thin stems that one shot
    cuts, bridges, cages, letters and pictures, coloured by a plan; no two levels share an outline;
  * figures grow from 7 rows to 16 and colours from 3 to 6, while the colour plan takes more noise;
  * every ten levels the board eases at the start of the ten and peaks on the ninth (the hard level: a
    sturdy figure, scattered colours, and from the calibration only the shots its first play needs);
  * aiming is taught on level 1, the shot off the wall on a shelf whose loads sit by the walls, the swap
    where the first bubble is not the colour of the lamp's neck and the second is;
  * every board kind and element is introduced alone on its own level (the schedule below), comes back
    mixed with the one or two before it, and after the last introduction everything is mixed;
  * shots and star thresholds are left for tools/Tavik.LevelCurve to set from measured plays
    (its "calibrate" command); this script writes a generous first guess.

Deterministic: the same script writes the same files. Usage: generate_levels.py [repo root]
"""
import json
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import structures as st  # noqa: E402

COUNT = 300
WIDTH = 11
HALF = WIDTH // 2

# Kinds (byte values of the board's kind table) and tags.
COLOR, EMPTY, WOOD, IRON, LASER, LIGHTNING, BOMB, CLONE, TINT, MODIFIED, HOLE, ICE = 1, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16
LITTLE_SPIRIT, SPIRIT, FIREBALL, RAINBOW, BIG_BOMB, SWITCH, VOLCANO, SMOKE, GEM, SLATE = 17, 18, 19, 20, 21, 22, 23, 24, 25, 26
IRON2, IRON3, WHEEL, RANDOM_BOOSTER, CHAMELEON, POWER = 27, 28, 29, 30, 31, 32
T_AUTO_SWITCH, T_WING, T_CLOUD, T_FIRE_ELF, T_CHAMELEON, T_WEB = 1 << 6, 1 << 5, 1 << 7, 1 << 10, 1 << 11, 1 << 12
T_TIMBO, T_BLOCKER, T_CUTTLEFISH = 1 << 16, 1 << 17, 1 << 30

# The order in which the player meets them: (feature, first level).
SCHEDULE = [
    ("bomb", 12), ("lightning", 18), ("rainbow", 24), ("wood", 30), ("spider", 36), ("empty", 42),
    ("laser", 48), ("iron", 54), ("fireball", 60), ("ice", 66), ("wing", 72), ("clone", 78), ("gem", 84),
    ("cloud", 90), ("tint", 96), ("bigbomb", 102), ("wheel", 108), ("web", 114), ("modified", 120),
    ("hole", 126), ("smoke", 132), ("switch", 138), ("chameleon", 144), ("slate", 150), ("iron2", 156),
    ("littlespirit", 162), ("spirit", 168), ("blocker", 174), ("volcano", 180), ("randombooster", 186),
    ("power", 192), ("timbo", 198), ("cuttlefish", 204), ("fireelf", 210), ("iron3", 216), ("beetle", 222),
    ("randomcolour", 228), ("twocolour", 234), ("chameleontag", 240),
]
FIRST = {name: level for name, level in SCHEDULE}
# Hand-picked pairings, right after an introduction: elements that play off each other (a modified bubble
# beside the smoke and the switches it works with; the ropes that hold the cuttlefish and fire elves).
DESIGNED = {
    133: ["smoke", "modified"],
    139: ["switch", "modified"],
    205: ["cuttlefish", "timbo"],
    211: ["fireelf", "timbo", "wing"],
}
# Features whose bubble replaces a colour bubble, by kind; the rest are tags, bugs or colours.
KIND_OF = {
    "bomb": BOMB, "lightning": LIGHTNING, "rainbow": RAINBOW, "wood": WOOD, "empty": EMPTY, "laser": LASER,
    "iron": IRON, "fireball": FIREBALL, "ice": ICE, "clone": CLONE, "tint": TINT, "bigbomb": BIG_BOMB,
    "wheel": WHEEL, "modified": MODIFIED, "hole": HOLE, "smoke": SMOKE, "switch": SWITCH, "chameleon": CHAMELEON,
    "slate": SLATE, "iron2": IRON2, "littlespirit": LITTLE_SPIRIT, "spirit": SPIRIT, "volcano": VOLCANO,
    "randombooster": RANDOM_BOOSTER, "power": POWER, "iron3": IRON3,
}
TAG_OF = {"wing": T_WING, "cloud": T_CLOUD, "web": T_WEB, "blocker": T_BLOCKER, "timbo": T_TIMBO,
          "cuttlefish": T_CUTTLEFISH, "fireelf": T_FIRE_ELF, "chameleontag": T_CHAMELEON}
# Kinds that stand in the way (the player has to work around them): fewer of them per board.
HEAVY = {"iron", "iron2", "iron3", "slate", "wood", "ice", "hole", "smoke", "volcano", "wheel", "cloud", "web", "blocker"}
# Collect goals: the level is won by collecting these instead of clearing the colours.
GOALS = {"gem", "power"}

# The first levels stay as the first tutorials know them: colours and first shots.
FIRST_PALETTES = {1: ([4, 5, 6], [6, 6, 6]), 2: ([1, 7, 8], [1, 8, 8]), 3: ([2, 3, 4], [3, 3, 4])}


def rows_of(level):
    if level <= 100:
        return 6 + level // 12
    return 14 + (level - 100) // 40


def colours_of(level):
    if level <= 10:
        return 3
    if level <= 30:
        return 4
    if level <= 130:
        return 5
    return 6


def phase(level):
    """0 at the easy start of a ten, 1 on its ninth (the hard level)."""
    return {1: 0.1, 2: 0.0, 3: 0.25, 4: 0.35, 5: 0.45, 6: 0.55, 7: 0.6, 8: 0.75, 9: 1.0, 0: 0.3}[level % 10]


# The hex grid's geometry is the figures' own.
long_row, row_cells, neighbours, inside = st.long_row, st.row_cells, st.neighbours, st.inside


def mirror(x, y):
    return (-x, y) if long_row(y) else (-x - 1, y)


def shape(rng, rows, level):
    """The cells of the board: the top rows full, the lower ones cut to one of a few outlines."""
    kind = "full" if level <= 3 else rng.choice(["full", "full", "vee", "columns", "hourglass", "steps", "arch"])
    cells = set()
    for r in range(rows):
        y = -r
        t = r / max(1, rows - 1)
        for x in row_cells(y):
            ax = abs(x + (0.5 if not long_row(y) else 0))
            keep = True
            if r >= 2:
                if kind == "vee":
                    keep = ax <= HALF + 0.5 - t * 3.5
                elif kind == "columns":
                    keep = r < rows * 0.45 or (int(x + HALF) % 4) != 1
                elif kind == "hourglass":
                    keep = ax <= HALF + 0.5 - 3.0 * (1 - abs(2 * t - 1))
                elif kind == "steps":
                    keep = (x + HALF) <= WIDTH - 1 - int(t * 4) if level % 2 else (x + HALF) >= int(t * 4)
                elif kind == "arch":
                    keep = not (t > 0.55 and ax <= 1.5)
            if keep:
                cells.add((x, y))
    # Whatever does not hang from the roof is cut away.
    hanging = {c for c in cells if c[1] == 0}
    stack = list(hanging)
    while stack:
        c = stack.pop()
        for n in neighbours(*c):
            if n in cells and n not in hanging:
                hanging.add(n)
                stack.append(n)
    cells = hanging
    if not any(y == -(rows - 1) for _, y in cells):
        cells |= {(x, -(rows - 1)) for x in row_cells(-(rows - 1))}
        return shape_fill(cells, rows)
    return cells


def shape_fill(cells, rows):
    """Falls back to the full board when an outline lost its bottom row."""
    return {(x, -r) for r in range(rows) for x in row_cells(-r)}


def colour_board(rng, cells, palette, stickiness, symmetric):
    """Colours in patches: a cell takes a neighbour's colour with the given chance, else a fresh one."""
    colours = {}
    order = sorted(cells, key=lambda c: (-c[1], c[0]))
    for c in order:
        if symmetric:
            m = mirror(*c)
            if m in colours:
                colours[c] = colours[m]
                continue
        known = [colours[n] for n in neighbours(*c) if n in colours]
        if known and rng.random() < stickiness:
            colours[c] = rng.choice(known)
        else:
            colours[c] = rng.choice(palette)
    return colours


def features_for(level, rng):
    """The features on a level: the one introduced here alone, else a mix of what the player knows."""
    if level in DESIGNED:
        return list(DESIGNED[level]), False
    for name, first in SCHEDULE:
        if first == level:
            return [name], True
    known = [name for name, first in SCHEDULE if first < level]
    if not known:
        return [], False
    recent = [name for name, first in SCHEDULE if level - 14 <= first < level]
    if level % 10 in (1, 2):
        # The easy start of a ten: one friendly helper at most.
        helpers = [n for n in known if n in ("bomb", "lightning", "rainbow", "fireball", "bigbomb", "laser")]
        return ([rng.choice(helpers)] if helpers and rng.random() < 0.7 else []), False
    n = 1 + int(phase(level) * 2 + min(2, level / 120))
    chosen = list(recent[-2:]) if recent else []
    pool = [k for k in known if k not in chosen]
    rng.shuffle(pool)
    while len(chosen) < n and pool:
        chosen.append(pool.pop())
    # One collect goal at most.
    goals = [c for c in chosen if c in GOALS]
    for extra in goals[1:]:
        chosen.remove(extra)
    return chosen[:n + 1], False


def place(level, rng, cells, colours, palette, features, alone):
    bubbles = {c: {"pos": {"x": c[0], "y": c[1]}, "prefabType": COLOR, "color": colours[c]} for c in cells}
    bugs = []
    rows = 1 - min(y for _, y in cells)
    used = set()

    def free_cells(low=1, avoid_bottom=False, need_ring=False):
        out = []
        bottom = -(rows - 1)
        for c in sorted(cells, key=lambda c: (-c[1], c[0])):
            x, y = c
            if -y < low or c in used or bubbles[c]["prefabType"] != COLOR or "tags" in bubbles[c]:
                continue
            if avoid_bottom and y <= bottom + 1:
                continue
            if any(n in used for n in neighbours(*c)):
                continue
            if need_ring:
                ring = neighbours(*c)
                if y >= 0 or any(not inside(*n) for n in ring) or any(n in used for n in ring):
                    continue
                if any(n2 in used for n in ring for n2 in neighbours(*n)):
                    continue
            out.append(c)
        return out

    def take(cands, n):
        rng.shuffle(cands)
        got = []
        for c in cands:
            if len(got) >= n:
                break
            if c in used or any(nb in used for nb in neighbours(*c)):
                continue
            got.append(c)
            used.add(c)
        return got

    for name in features:
        heavy = name in HEAVY
        n = (3 if alone else 2) + (1 if level > 150 else 0) + (1 if level > 240 and not heavy else 0)
        if heavy and not alone:
            n = max(1, n - 1)
        if name in GOALS:
            n = 4 + (level // 80)
        if name == "wheel":
            for c in take(free_cells(low=2, need_ring=True), 2 if alone else 1):
                bubbles[c] = {"pos": {"x": c[0], "y": c[1]}, "prefabType": WHEEL}
                for nb in neighbours(*c):
                    used.add(nb)
            continue
        if name == "slate":
            cands = [c for c in free_cells(low=2, avoid_bottom=True)
                     if (c[0] - 1, c[1]) in cells and (c[0] + 1, c[1]) in cells
                     and bubbles[(c[0] - 1, c[1])]["prefabType"] == COLOR and bubbles[(c[0] + 1, c[1])]["prefabType"] == COLOR
                     and (c[0] - 1, c[1]) not in used and (c[0] + 1, c[1]) not in used]
            for c in take(cands, 2 if alone else 1):
                for side in ((c[0] - 1, c[1]), (c[0] + 1, c[1])):
                    del bubbles[side]
                    used.add(side)
                bubbles[c] = {"pos": {"x": c[0], "y": c[1]}, "prefabType": SLATE, "rotation": 0}
            continue
        if name == "timbo":
            # Ropes hang from the roof.
            roof = [c for c in cells if c[1] == 0 and c not in used and bubbles[c]["prefabType"] == COLOR]
            for c in take(roof, 2 if alone else 1):
                bubbles[c]["tags"] = T_TIMBO
            continue
        if name in ("spider", "beetle"):
            for c in take(free_cells(low=2), n):
                bugs.append({"x": c[0], "y": c[1], "z": 0 if name == "spider" else 1})
            continue
        if name == "randomcolour":
            for c in take(free_cells(low=1), n + 3):
                bubbles[c]["color"] = 9
            continue
        if name == "twocolour":
            for c in take(free_cells(low=1), n + 1):
                other = [p for p in palette if p != bubbles[c]["color"]]
                bubbles[c]["extraPigment"] = rng.choice(other)
            continue
        if name in TAG_OF:
            for c in take(free_cells(low=1), n):
                bubbles[c]["tags"] = TAG_OF[name]
            continue
        kind = KIND_OF.get(name) or GEM
        if name == "hole" and alone:
            # The first black holes: one open where the first shots can reach it, to see what it does.
            bottom = [c for c in free_cells(low=2) if c[1] == -(rows - 1)]
            for c in take(bottom, 1):
                bubbles[c] = {"pos": {"x": c[0], "y": c[1]}, "prefabType": HOLE, "tags": T_AUTO_SWITCH}
            n -= 1
        cands = free_cells(low=1 if name not in HEAVY else 2, avoid_bottom=heavy)
        for c in take(cands, n):
            b = {"pos": {"x": c[0], "y": c[1]}, "prefabType": kind}
            if kind == GEM:
                b["color"] = bubbles[c]["color"]
            elif kind == CHAMELEON:
                b["fragileColor"] = rng.choice(palette)
            elif kind == LASER:
                b["rotation"] = rng.randrange(6)
            elif kind == MODIFIED:
                b["modifiedAddState"] = rng.random() < 0.5
            elif kind == HOLE:
                if rng.random() < 0.7:
                    b["tags"] = T_AUTO_SWITCH
                    b["blackHoleCloseState"] = rng.random() < 0.5
            bubbles[c] = b
    return bubbles, bugs


def ensure_palette_shown(rng, bubbles, palette):
    """Every colour the shots can take stands on a colour bubble."""
    plain = [b for b in bubbles.values() if b["prefabType"] == COLOR and b.get("color") != 9]
    for colour in palette:
        if not any(b["color"] == colour for b in plain):
            rng.choice(plain)["color"] = colour


def palette_of(level, rng):
    if level in FIRST_PALETTES:
        return FIRST_PALETTES[level]
    c = colours_of(level)
    start = (level * 3) % 8
    # Step 3 walks all eight colours, so neighbouring levels wear different colours.
    return sorted({(start + i * 3) % 8 + 1 for i in range(c)}), []


def classic_level(level):
    """The showcase boards of the wheel, the black hole and the smoke and switch pairings: their element
    tests play them with a careful player of their own."""
    rng = random.Random(level * 7919 + 17)
    rows = rows_of(level)
    palette, queue = palette_of(level, rng)
    p = phase(level)
    cells = shape(rng, rows, level)
    # Big patches early and on the easy levels, scattered colours on the hard ones.
    stickiness = max(0.2, 0.55 - 0.25 * min(1.0, level / 150) - 0.12 * p)
    colours = colour_board(rng, cells, palette, stickiness, symmetric=(level % 3 == 0))
    features, alone = features_for(level, rng)
    bubbles, bugs = place(level, rng, cells, colours, palette, features, alone)
    ensure_palette_shown(rng, bubbles, palette)
    return finish(level, bubbles, bugs, palette, queue), features, alone


# The showcase levels keep the boards their element tests were written for.
CLASSIC = {108, 126, 133, 139}
# The gameplay tutorials: how to aim on the first level, a shot off the wall where a board first hides
# its bubbles behind a shelf, the swap where the second bubble first matters.
SWIPE_LEVEL, REFLECTION_LEVEL, SWAP_LEVEL = 1, 4, 6
# Figures by name for the levels that teach something.
TEACHING_FIGURE = {1: "fig_diamond", 2: "fig_twin_lamps", 3: "fig_lamp", 4: "fig_shelf", 5: "fig_chandelier", 6: "fig_lamp"}
HELPERS = {"bomb", "bigbomb", "lightning", "tint", "clone"}
CHOOSERS = {"chameleon", "switch", "modified", "rainbow", "randombooster", "randomcolour", "twocolour", "chameleontag"}
GUARDS = {"ice", "iron", "iron2", "iron3", "wood"}
STURDY = {"fig_bridge", "fig_vee", "fig_arches", "fig_ladder", "fig_heart", "fig_curtain", "fig_zigzag", "fig_hourglass"}
# Boards the plays cleared in a shot or two (or in barely more), because one cut, or a helper at the neck, took
# nearly the whole board or the whole goal: their necks are widened and mixed in colour until no single cut
# drops more than half the board, their helpers sit low on the rim instead, and their goals are spread (two
# more of them) so that no cut takes more than half.
REWORK = {84, 85, 86, 87, 88, 90, 93, 94, 95, 105, 135, 158, 176, 190, 192, 291}
# Reworked boards too narrow for their goal to be spread, or worn down in a few lucky shots, take another figure:
# two lamps side by side, or a chandelier whose drops hang from a roof that must be worked through.
REWORK_FIGURE = {87: "fig_chandelier", 88: "fig_twin_lamps", 90: "fig_chandelier"}
NECK_CAP = 0.5
# The last level of the map: a chandelier of many drops under a wide roof, its goals spread over all of it.
FINALE = COUNT
FINALE_FIGURE = "fig_chandelier"


def height_of(level):
    """Rows of the figure: from 7 to 16 over the map, a row more on the hard level of a ten."""
    return min(16, 7 + (level * 9) // 300 + (1 if level % 10 == 9 else 0) + (level % 3 == 0))


def colour_noise(level):
    """The share of cells scattered out of the plan: none on the first levels, a fifth at the end, more
    on the hard level."""
    return min(0.45, 0.02 + 0.18 * level / 300 + 0.1 * (phase(level) >= 0.75) + 0.12 * (level % 10 == 9))


def figure_for(level, rng, rework=True):
    if level in TEACHING_FIGURE or (rework and level in REWORK_FIGURE) or level == FINALE:
        name = TEACHING_FIGURE.get(level) or REWORK_FIGURE.get(level) or FINALE_FIGURE
        return next(f for f in st.FIGURES if f.__name__ == name)
    if level % 10 == 9 and level > 30:
        # The hard level of a ten: a figure that stands on several legs, worn down rather than cut.
        sturdy = [f for f in st.FIGURES if f.__name__ in STURDY]
        return sturdy[(level // 10) % len(sturdy)]
    # A walk through the figures that never puts one beside itself.
    n = len(st.FIGURES)
    return st.FIGURES[(level * 7 + level // n) % n]


def outline_key(bubbles):
    return tuple(sorted(bubbles))


def structured_level(level, seen, rework=True):
    if rework and level in REWORK_FIGURE:
        # The board a new figure replaces keeps its outline taken, so the levels after it stay as they were.
        structured_level(level, seen, rework=False)
    palette, queue = palette_of(level, random.Random(level))
    for attempt in range(30):
        rng = random.Random(level * 7919 + 17 + attempt * 104729)
        rows = height_of(level) - (attempt % 3 == 2)
        fn = figure_for(level, rng, rework) if attempt < 20 else rng.choice(st.FIGURES)
        fig = fn(rng, rows, level + attempt)
        if rng.random() < 0.35 and level > 6:
            # Not every board is symmetric: some lean to one side.
            shift = rng.choice([-1, 1])
            fig.part = {(x + shift, y): p for (x, y), p in fig.part.items() if st.inside(x + shift, y)}
            fig.necks = [(x + shift, y) for x, y in fig.necks]
            fig.goals = [(x + shift, y) for x, y in fig.goals]
            fig.joints = [(x + shift, y) for x, y in fig.joints]
            fig.centre = {p: (c[0] + shift, c[1]) for p, c in fig.centre.items()}
        fig.settle()
        cells = fig.cells()
        if len(cells) < 14 + level // 10 or outline_key(cells) in seen:
            continue
        if not any(c[1] == 0 for c in cells):
            continue
        break
    seen.add(outline_key(cells))
    plan = rng.choice(["stripes", "rings", "parts", "halves", "columns"]) if level > 3 else "parts"
    colours = st.colour_plan(rng, fig, palette, plan, colour_noise(level))
    if level == SWAP_LEVEL:
        # The lamp hangs by a neck of one colour, and the first bubble is another: swap to cut it.
        for c in fig.part:
            if fig.part[c] == "stem":
                colours[c] = palette[1]
        queue = [palette[0], palette[1], palette[1]]
    features, alone = features_for(level, rng)
    if level in REWORK or level == FINALE:
        mix_colours(colours, sturdy_necks(fig, NECK_CAP), palette)
        break_groups(colours, palette, NECK_CAP)
        seen.add(outline_key(fig.cells()))
    bubbles, bugs = place_structured(level, rng, fig, colours, palette, features, alone)
    ensure_palette_shown(rng, bubbles, palette)
    return finish(level, bubbles, bugs, palette, queue), features, alone


def sturdy_necks(fig, cap):
    """Widens the cell whose removal drops the most, row by row, until no single cut drops more than `cap`
    of the board. The neck's cells (the widened ones and those they widen), for their colours."""
    neck = []
    for _ in range(12):
        cut, at = st.best_cut(fig.cells())
        if cut <= cap or at is None:
            break
        sides = [c for c in ((at[0] - 1, at[1]), (at[0] + 1, at[1])) if st.inside(*c) and c not in fig.part]
        if not sides:
            break
        for c in sides:
            fig.part[c] = fig.part[at]
        neck += [at] + sides
    return neck


def mix_colours(colours, cells, palette):
    """Gives each of the cells a colour none of its neighbours among them has: a neck that one shot of its
    colour cannot burst through."""
    cells = set(cells)
    for i, c in enumerate(sorted(cells, key=lambda c: (-c[1], c[0]))):
        taken = {colours[n] for n in st.neighbours(*c) if n in cells and n in colours and (-n[1], n[0]) < (-c[1], c[0])}
        free = [p for p in palette if p not in taken] or list(palette)
        colours[c] = free[(c[0] + 2 * c[1]) % len(free)]


def colour_groups(colours):
    """The groups of touching bubbles of one colour, two or more: one shot of their colour bursts each."""
    seen, groups = set(), []
    for c in sorted(colours, key=lambda c: (-c[1], c[0])):
        if c in seen:
            continue
        group, stack = {c}, [c]
        seen.add(c)
        while stack:
            for n in st.neighbours(*stack.pop()):
                if n in colours and n not in seen and colours[n] == colours[c]:
                    seen.add(n)
                    group.add(n)
                    stack.append(n)
        if len(group) >= 2:
            groups.append(group)
    return groups


def cut_drops(colours):
    """For every bubble a shot could take away alone and every group one shot bursts, what goes with it:
    the bubbles taken and all that falls after them."""
    cells = set(colours)
    drops = []
    for taken in [{c} for c in cells] + colour_groups(colours):
        rest = cells - taken
        drops.append((rest - st.hanging(rest)) | taken)
    return drops


def break_groups(colours, palette, cap):
    """Colours the group whose burst would drop the most anew, one bubble at a time, until no burst of one
    shot drops more than `cap` of the board."""
    total = len(colours)
    for _ in range(40):
        worst, group = 0, None
        for g in colour_groups(colours):
            rest = set(colours) - g
            share = (len(g) + len(rest) - len(st.hanging(rest))) / total
            if share > worst:
                worst, group = share, g
        if group is None or worst <= cap:
            return
        # The group's lowest bubbles are the ones that hold it together least: recolour one of them.
        c = min(group, key=lambda c: (c[1], c[0]))
        taken = {colours[n] for n in st.neighbours(*c) if n in colours}
        free = [p for p in palette if p not in taken] or [p for p in palette if p != colours[c]]
        colours[c] = free[(c[0] - c[1]) % len(free)]


def finish(level, bubbles, bugs, palette, queue):
    ordered = [bubbles[c] for c in sorted(bubbles, key=lambda c: (-c[1], c[0]))]
    gems = sum(1 for b in ordered if b["prefabType"] == GEM)
    index = level - 1
    return {
        "isHard": index >= 38 and (index + 1) % 10 == 9,
        "bubbles": ordered,
        "bugs": sorted(bugs, key=lambda b: (-b["y"], b["x"])),
        "ballCount": max(20, len(ordered)),
        "scores": [100, 200, 300],
        "shootQueue": queue,
        "bubbleColors": palette,
        "gemCount": gems,
    }


def laser_aim(cells, c):
    """The direction from c that crosses the most bubbles, and how many."""
    best = (0, 0)
    for rot in range(6):
        n, at = 0, c
        for _ in range(12):
            at = st.neighbours(*at)[rot]
            if not st.inside(*at) or at[1] > 0:
                break
            n += at in cells
        best = max(best, (n, -rot))
    return -best[1], best[0]


def spread_goals(order, n, drops, free):
    """Up to n goal cells from `order` (spaced apart first, then side by side), no more than half of them
    under any one cut."""
    cap = max(1, n // 2)
    got = []
    for spaced in (True, False):
        for c in order:
            if len(got) >= n:
                break
            if c in got or -c[1] < 2 or not free(c, spaced) or any(n2 in got for n2 in st.neighbours(*c)) and spaced:
                continue
            if any(c in d and len(d & set(got)) >= cap for d in drops):
                continue
            got.append(c)
    return got


def place_structured(level, rng, fig, colours, palette, features, alone):
    cells = fig.cells()
    bubbles = {c: {"pos": {"x": c[0], "y": c[1]}, "prefabType": COLOR, "color": colours[c]} for c in cells}
    bugs = []
    used = set()
    rows = 1 - min(y for _, y in cells)
    bottom = -(rows - 1)
    rework = level in REWORK or level == FINALE

    def free(c, spaced=True):
        return (c in cells and c not in used and bubbles[c]["prefabType"] == COLOR and "tags" not in bubbles[c]
                and (not spaced or not any(n in used for n in st.neighbours(*c))))

    def filled_around(c):
        return sum(1 for n in st.neighbours(*c) if n in cells)

    by_row = sorted(cells, key=lambda c: (c[1], abs(st.px_of(*c))))  # lowest first
    rim = [c for c in by_row if filled_around(c) < 6 and c[1] < 0]
    inner = [c for c in by_row if filled_around(c) >= 5]
    edges = [c for c in by_row if any(n in colours and colours[n] != colours[c] for n in st.neighbours(*c))]
    centres = [st.cell_near(cx, int(round(cr))) for cx, cr in fig.centre.values()]
    centres = [c for c in centres if c in cells]
    necks = [c for c in fig.necks if c[1] < 0]
    joints = fig.joints + [n for c in necks for n in st.neighbours(*c) if n in cells and filled_around(n) >= 3]

    def pick(order, n, spaced=True, low=1):
        got = []
        seen = set()
        for c in order:
            if len(got) >= n:
                break
            if c in seen or -c[1] < low:
                continue
            seen.add(c)
            if free(c, spaced):
                got.append(c)
                used.add(c)
        return got

    def shuffled(lst):
        lst = list(lst)
        rng.shuffle(lst)
        return lst

    gems = []
    # Goals first: the other specials are placed round them.
    order = sorted(features, key=lambda f: (f not in GOALS, f not in GUARDS))
    for name in order:
        heavy = name in HEAVY
        n = (3 if alone else 2) + (1 if level > 150 else 0) + (1 if level > 240 and not heavy else 0)
        if heavy and not alone:
            n = max(1, n - 1)
        if name in GOALS:
            n = 4 + (level // 80)
        if name == "wheel":
            ring_ok = [c for c in shuffled(inner) if all(nb in cells and free(nb, False) for nb in st.neighbours(*c)) and c[1] < -1]
            for c in pick(ring_ok, 2 if alone else 1):
                bubbles[c] = {"pos": {"x": c[0], "y": c[1]}, "prefabType": WHEEL}
                for nb in st.neighbours(*c):
                    used.add(nb)
            continue
        if name == "slate":
            cands = [c for c in shuffled(by_row) if c[1] < -1 and c[1] > bottom + 1 and (c[0] - 1, c[1]) in cells and (c[0] + 1, c[1]) in cells
                     and free((c[0] - 1, c[1]), False) and free((c[0] + 1, c[1]), False)]
            for c in pick(cands, 2 if alone else 1):
                for side in ((c[0] - 1, c[1]), (c[0] + 1, c[1])):
                    del bubbles[side]
                    used.add(side)
                bubbles[c] = {"pos": {"x": c[0], "y": c[1]}, "prefabType": SLATE, "rotation": 0}
            continue
        if name == "timbo":
            roof = [c for c in shuffled(cells) if c[1] == 0]
            for c in pick(roof, 2 if alone else 1, low=0):
                bubbles[c]["tags"] = T_TIMBO
            continue
        if name in ("spider", "beetle"):
            # Bugs sit on the masses.
            for c in pick(centres + shuffled(inner), n, low=2):
                bugs.append({"x": c[0], "y": c[1], "z": 0 if name == "spider" else 1})
            continue
        if name == "randomcolour":
            for c in pick(shuffled(edges), n + 3):
                bubbles[c]["color"] = 9
            continue
        if name == "twocolour":
            for c in pick(shuffled(edges), n + 1):
                other = [p for p in palette if p != bubbles[c]["color"]]
                bubbles[c]["extraPigment"] = rng.choice(other)
            continue
        if name in TAG_OF:
            where = shuffled(rim) if name in ("cloud", "web", "blocker") else centres + shuffled(rim)
            for c in pick(where, n):
                bubbles[c]["tags"] = TAG_OF[name]
            continue
        kind = KIND_OF.get(name) or GEM
        if name in GOALS:
            # Gems in the hearts of the masses, where a cut or a way in frees them.
            order_ = fig.goals + centres + shuffled(inner)
            if rework:
                spots = spread_goals(order_ + by_row, n + 2, cut_drops(colours), free)
                used.update(spots)
            else:
                spots = pick(order_, n, low=2)
            for c in spots:
                b = {"pos": {"x": c[0], "y": c[1]}, "prefabType": kind}
                if kind == GEM:
                    b["color"] = bubbles[c]["color"]
                bubbles[c] = b
            gems += spots
            continue
        if name in GUARDS:
            # Guards: round a gem (its lower side, leaving a way in), else beside a neck so the cut must be
            # opened first, else on the masses' lower rim.
            guard = [n2 for g in gems for n2 in st.neighbours(*g)[1:3]]
            beside = [n2 for c in necks for n2 in st.neighbours(*c) if n2 not in necks]
            where = guard + shuffled(beside) + rim
            got = pick(where, n, spaced=False, low=2)
            got = [c for c in got]
        elif name in HELPERS:
            got = pick(rim if rework else joints + shuffled(necks) + shuffled(inner), n)
        elif name == "laser":
            scored = sorted(shuffled(rim), key=lambda c: -laser_aim(cells, c)[1])
            got = pick(scored, n)
        elif name in CHOOSERS:
            got = pick(shuffled(edges), n)
        elif name == "hole":
            # Where a careless shot is lost: the lowest rim.
            got = pick(rim, n, low=2)
        else:
            got = pick(shuffled(rim) if heavy else shuffled(inner + rim), n, low=2 if heavy else 1)
        for i, c in enumerate(got):
            b = {"pos": {"x": c[0], "y": c[1]}, "prefabType": kind}
            if kind == CHAMELEON:
                b["fragileColor"] = rng.choice(palette)
            elif kind == LASER:
                b["rotation"] = laser_aim(cells, c)[0]
            elif kind == MODIFIED:
                b["modifiedAddState"] = rng.random() < 0.5
            elif kind == HOLE:
                if i == 0 and alone:
                    b["tags"] = T_AUTO_SWITCH
                elif rng.random() < 0.7:
                    b["tags"] = T_AUTO_SWITCH
                    b["blackHoleCloseState"] = rng.random() < 0.5
            bubbles[c] = b
    return bubbles, bugs


def make_level(level, seen):
    if level in CLASSIC:
        return classic_level(level)
    return structured_level(level, seen)


def dump(level_def):
    lines = ["{", f'  "isHard": {json.dumps(level_def["isHard"])},', '  "bubbles": [']
    for i, b in enumerate(level_def["bubbles"]):
        lines.append("    " + json.dumps(b) + ("," if i + 1 < len(level_def["bubbles"]) else ""))
    lines.append("  ],")
    for key in ("bugs", "ballCount", "scores", "shootQueue", "bubbleColors"):
        lines.append(f'  "{key}": {json.dumps(level_def[key])},')
    lines.append(f'  "gemCount": {level_def["gemCount"]}')
    lines.append("}")
    return "\n".join(lines) + "\n"


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..")
    levels_dir = os.path.join(root, "content", "levels")
    main_dir = os.path.join(levels_dir, "Main")
    os.makedirs(main_dir, exist_ok=True)
    keep = {}
    # Shots and thresholds already measured for a level survive a rerun of the generator when its board
    # is unchanged.
    for name in os.listdir(main_dir):
        if name.endswith(".json"):
            with open(os.path.join(main_dir, name), encoding="utf-8") as f:
                keep[name] = json.load(f)
            os.remove(os.path.join(main_dir, name))
    files = []
    intros = []
    seen = set()
    for level in range(1, COUNT + 1):
        level_def, features, alone = make_level(level, seen)
        name = f"level_{level:03d}.json"
        old = keep.get(name)
        if old and old.get("bubbles") == level_def["bubbles"] and old.get("bugs") == level_def["bugs"]:
            level_def["ballCount"] = old["ballCount"]
            level_def["scores"] = old["scores"]
        with open(os.path.join(main_dir, name), "w", encoding="utf-8") as f:
            f.write(dump(level_def))
        files.append("Main/" + name)
        if alone:
            intros.append((level, features[0]))
    cat_path = os.path.join(levels_dir, "catalogue.json")
    with open(cat_path, encoding="utf-8") as f:
        catalogue = json.load(f)
    for group in catalogue["groups"]:
        if group["name"] == "Main":
            group["levels"] = files
    with open(cat_path, "w", encoding="utf-8") as f:
        f.write(json.dumps(catalogue, indent=2) + "\n")
    write_tutorial_table(root, intros)
    write_tutorial_levels(root)
    for level, name in intros:
        print(f"level {level}: {name}")


# The picture of each new bubble's explanation, shown at the start of the level that introduces it: the
# name of its picture in the board's art (or of its kind, where the art calls it otherwise); its text is
# "Tutorial_Explain_" + the name.
ICONS = {
    "bomb": "Bomb", "lightning": "Lightning", "rainbow": "Rainbow", "wood": "Wood", "spider": "Spider_0",
    "empty": "Empty", "laser": "DirectionalLaser", "iron": "Iron", "fireball": "FireBall", "ice": "Ice",
    "wing": "Wing_0", "clone": "ColorClone", "gem": "Gem_2", "cloud": "Cloud", "tint": "TintBomb",
    "bigbomb": "BigBomb", "wheel": "Wheel", "web": "Web", "modified": "Modified", "hole": "BlackHole",
    "smoke": "Smoke", "switch": "Switch", "chameleon": "Chameleon_3", "slate": "Slate", "iron2": "Iron2",
    "littlespirit": "LittleSpirit", "spirit": "Spirit", "blocker": "Blocker_0", "volcano": "Volcano",
    "randombooster": "RandomBooster", "power": "Power", "timbo": "TimboPart", "cuttlefish": "CuttleFish",
    "fireelf": "FireElf", "iron3": "Iron3", "beetle": "Beetle_0", "twocolour": "Pigment_2",
    "chameleontag": "Chameleon_5",
}


def write_tutorial_table(root, intros):
    """The new-bubble table of the game configuration: one entry per introduced kind, at its first level
    (random colours look like any bubble and get none). Both level sets ship the same campaign."""
    path = os.path.join(root, "content", "Resources", "GameConfig.json")
    with open(path, encoding="utf-8") as f:
        config = json.load(f)
    table = [{"levelIndex": level, "iconName": ICONS[name]} for level, name in intros if name in ICONS]
    config["bubbleGame"]["bubbleExplainList"] = table
    config["bubbleGame"]["bubbleExplainList2"] = table
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(config, indent=2, ensure_ascii=False) + "\n")


def write_tutorial_levels(root):
    """The levels the gameplay tutorials are taught on, for the level scene's tutorial table: they belong to
    the boards built for them here."""
    path = os.path.join(root, "src", "Tavik.Game", "level_play", "tutorials", "TutorialLevels.cs")
    text = f"""namespace Tavik;

/// <summary>The levels that teach aiming, the shot off the wall, the swap of the two bubbles and the gems to
/// collect: each board is built for its lesson by tools/levelgen/generate_levels.py, which writes this
/// file.</summary>
public static class TutorialLevels
{{
    /// <summary>The first level: a diamond on a short neck, nothing to do but aim and shoot.</summary>
    public const int kSwipe = {SWIPE_LEVEL};
    /// <summary>A shelf on one post with its loads at the ends, reached off the side walls.</summary>
    public const int kReflection = {REFLECTION_LEVEL};
    /// <summary>The first bubble is not the colour of the lamp's neck, the second is.</summary>
    public const int kSwap = {SWAP_LEVEL};
    /// <summary>The first level whose goal is to collect gems.</summary>
    public const int kCollect = {FIRST["gem"]};
}}
"""
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


if __name__ == "__main__":
    main()
