"""Boards built from structures: figures with air in them, masses hung on thin stems, bridges between
pillars, cages, letters and pictures, each coloured by a plan (stripes, rings, parts) instead of noise.

A figure is drawn in board space: `px` is a cell's centre across the board (-5 .. 5, short rows sit half a
cell to the right) and `r` its row counted down from the roof (0). Each figure names its parts (for the
colour plan) and the cells that matter: the necks a well-aimed shot cuts, the centres a goal sits in.
"""
import math

WIDTH = 11
HALF = WIDTH // 2
ROW_H = 0.866  # a row's height in cell widths


def long_row(y):
    return y % 2 == 0


def row_cells(y):
    return range(-HALF, HALF + 1) if long_row(y) else range(-HALF, HALF)


def px_of(x, y):
    return x + (0.0 if long_row(y) else 0.5)


def neighbours(x, y):
    # In the board's direction order: east, south-east, south-west, west, north-west, north-east.
    if long_row(y):
        d = [(1, 0), (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1)]
    else:
        d = [(1, 0), (1, -1), (0, -1), (-1, 0), (0, 1), (1, 1)]
    return [(x + dx, y + dy) for dx, dy in d]


def inside(x, y):
    return -HALF <= x <= (HALF if long_row(y) else HALF - 1)


def cell_near(px, r):
    """The cell whose centre is nearest to (px, row r)."""
    y = -r
    x = round(px) if long_row(y) else round(px - 0.5)
    lo, hi = -HALF, (HALF if long_row(y) else HALF - 1)
    return (max(lo, min(hi, x)), y)


def hanging(cells):
    """The cells that hang from the roof through their neighbours."""
    held = {c for c in cells if c[1] == 0}
    stack = list(held)
    while stack:
        c = stack.pop()
        for n in neighbours(*c):
            if n in cells and n not in held:
                held.add(n)
                stack.append(n)
    return held


def best_cut(cells):
    """(the share of the board one removed bubble drops, that bubble)."""
    cells = set(cells)
    total = len(cells)
    best, at = 0, None
    for c in cells:
        if c[1] == 0 and sum(1 for n in neighbours(*c) if n in cells) > 2:
            continue
        rest = cells - {c}
        dropped = len(rest) - len(hanging(rest))
        if dropped > best:
            best, at = dropped, c
    return best / max(1, total), at


def fill(cells):
    xs = [px_of(x, y) for x, y in cells]
    ys = [y for _, y in cells]
    h = max(ys) - min(ys) + 1
    w = max(xs) - min(xs) + 1
    box = sum(1 for y in range(min(ys), max(ys) + 1) for x in row_cells(y) if min(xs) <= px_of(x, y) <= max(xs))
    return len(cells) / max(1, box), w, h


class Figure:
    """Cells by part name, and the cells that matter."""

    def __init__(self, name):
        self.name = name
        self.part = {}      # cell -> part name
        self.centre = {}    # part name -> (px, r)
        self.necks = []     # cells a cut drops a mass from
        self.goals = []     # cells a goal sits well in (a cage's heart, a mass's middle)
        self.joints = []    # where parts meet

    def add(self, cells, part, centre=None):
        for c in cells:
            if inside(*c) and c not in self.part:
                self.part[c] = part
        if centre is not None:
            self.centre[part] = centre

    def remove(self, cells):
        for c in cells:
            self.part.pop(c, None)

    def cells(self):
        return set(self.part)

    def settle(self):
        """A part that does not reach the roof gets a cord up to what does (its cord's last cell a neck);
        the cells that matter must still be on the board."""
        for _ in range(40):
            held = hanging(set(self.part))
            loose = [c for c in self.part if c not in held]
            if not loose:
                break
            top = min(loose, key=lambda c: (-c[1], abs(px_of(*c))))
            c = top
            cord = []
            while c[1] < 0:
                up = [n for n in neighbours(*c) if n[1] == c[1] + 1 and inside(*n)]
                if any(n in held for n in up):
                    break
                c = min(up, key=lambda n: abs(px_of(*n) - px_of(*top)) + (0.01 if n[0] > top[0] else 0))
                cord.append(c)
                if c in self.part and c in held:
                    break
            self.add(cord, "cord")
            if cord:
                self.necks.append(cord[0])
        held = hanging(set(self.part))
        self.part = {c: p for c, p in self.part.items() if c in held}
        self.necks = [c for c in self.necks if c in self.part]
        self.goals = [c for c in self.goals if c in self.part]
        self.joints = [c for c in self.joints if c in self.part]


# ---- drawing in board space -------------------------------------------------------------------------------

def region(rows, test):
    out = set()
    for r in range(rows):
        y = -r
        for x in row_cells(y):
            if test(px_of(x, y), r):
                out.add((x, y))
    return out


def disc(rows, cx, cr, rad):
    return region(rows, lambda px, r: (px - cx) ** 2 + ((r - cr) * ROW_H) ** 2 <= rad * rad + 1e-6)


def ring(rows, cx, cr, inner, outer):
    return region(rows, lambda px, r: inner * inner < (px - cx) ** 2 + ((r - cr) * ROW_H) ** 2 <= outer * outer + 1e-6)


def diamond(rows, cx, cr, w, h, hole=0.0):
    def t(px, r):
        d = abs(px - cx) / w + abs(r - cr) / h
        return hole < d <= 1.0 + 1e-6
    return region(rows, t)


def box(rows, x0, x1, r0, r1):
    return region(rows, lambda px, r: x0 - 1e-6 <= px <= x1 + 1e-6 and r0 <= r <= r1)


def stem(px, r0, r1):
    """A line one bubble wide straight down from row r0 to r1: it zigzags half a cell, every cell touching
    the next."""
    out = []
    for r in range(r0, r1 + 1):
        out.append(cell_near(px, r))
    return out


def segment(p0, p1):
    """Cells along a line from (px, r) to (px, r), each touching the next."""
    (x0, r0), (x1, r1) = p0, p1
    n = int(max(abs(x1 - x0), abs(r1 - r0)) * 4) + 1
    out = []
    for i in range(n + 1):
        t = i / n
        c = cell_near(x0 + (x1 - x0) * t, round(r0 + (r1 - r0) * t))
        if not out or out[-1] != c:
            if out and c not in neighbours(*out[-1]):
                # Step through a shared neighbour so the line stays whole.
                a = out[-1]
                common = [n2 for n2 in neighbours(*a) if c in neighbours(*n2)]
                if common:
                    out.append(common[0])
            out.append(c)
    return out


def thick(cells, rows):
    out = set(cells)
    for c in cells:
        for n in neighbours(*c):
            if inside(*n) and -n[1] < rows and n[1] <= 0:
                out.add(n)
    return out


def mirrored(cells):
    out = set(cells)
    for x, y in cells:
        out.add((-x, y) if long_row(y) else (-x - 1, y))
    return out


# Letters, five rows of three.
GLYPHS = {
    "A": ["###", "#.#", "###", "#.#", "#.#"], "B": ["##.", "#.#", "##.", "#.#", "##."],
    "C": ["###", "#..", "#..", "#..", "###"], "D": ["##.", "#.#", "#.#", "#.#", "##."],
    "E": ["###", "#..", "##.", "#..", "###"], "F": ["###", "#..", "##.", "#..", "#.."],
    "H": ["#.#", "#.#", "###", "#.#", "#.#"], "I": ["###", ".#.", ".#.", ".#.", "###"],
    "J": ["###", "..#", "..#", "#.#", "###"], "K": ["#.#", "##.", "#..", "##.", "#.#"],
    "L": ["#..", "#..", "#..", "#..", "###"], "M": ["#.#", "###", "###", "#.#", "#.#"],
    "N": ["##.", "#.#", "#.#", "#.#", "#.#"], "O": ["###", "#.#", "#.#", "#.#", "###"],
    "P": ["###", "#.#", "###", "#..", "#.."], "R": ["##.", "#.#", "##.", "#.#", "#.#"],
    "S": ["###", "#..", "###", "..#", "###"], "T": ["###", ".#.", ".#.", ".#.", ".#."],
    "U": ["#.#", "#.#", "#.#", "#.#", "###"], "V": ["#.#", "#.#", "#.#", "#.#", ".#."],
    "X": ["#.#", "#.#", ".#.", "#.#", "#.#"], "Y": ["#.#", "#.#", ".#.", ".#.", ".#."],
    "Z": ["###", "..#", ".#.", "#..", "###"], "W": ["#.#", "#.#", "###", "###", "#.#"],
    "G": ["###", "#..", "#.#", "#.#", "###"], "Q": ["###", "#.#", "#.#", "###", "..#"],
}
WORDS = ["HI", "GO", "OK", "UP", "YO", "OX", "ZU", "AB", "IT", "NO", "SO", "TV", "LU", "ME", "WE", "HE",
         "BE", "DO", "FA", "JO", "KA", "PI", "QI", "RE", "XU", "AH", "EL", "UM", "VU", "OH"]


def glyph(rows, letter, x0, r0, sx, sr):
    """A letter with its left edge at px x0 and its top at row r0, each pixel sx cells wide and sr rows
    tall."""
    pat = GLYPHS[letter]

    def t(px, r):
        i = int(math.floor((r - r0) / sr))
        j = int(math.floor((px - x0 + 0.25) / sx))
        return 0 <= i < 5 and 0 <= j < 3 and pat[i][j] == "#"
    return region(rows, t)


# ---- figures ----------------------------------------------------------------------------------------------
# Each takes (rng, rows, variant) and returns a Figure. rows is the height to fill.

def fig_lamp(rng, rows, v):
    f = Figure("lamp")
    bar = rng.choice([1.0, 1.5, 2.0])
    f.add(box(rows, -bar, bar, 0, 0), "roof")
    neck = 1 + rng.randrange(2) + rows // 6
    s = stem(0.0, 1, neck)
    f.add(s, "stem")
    f.necks.append(s[-1])
    top, bottom = neck + 1, rows - 1
    w = 3.0 + rng.random() * 2.0
    shade = region(rows, lambda px, r: top <= r <= bottom and abs(px) <= 0.8 + (w - 0.8) * (r - top) / max(1, bottom - top))
    if rng.random() < 0.6:
        # A lit bulb of air in the shade.
        hc = (top + bottom) / 2 + 0.5
        shade -= disc(rows, 0.0, hc, 1.1 + rng.random() * 0.6)
    f.add(shade, "shade", (0.0, (top + bottom) / 2))
    f.joints.append(cell_near(0.0, top))
    f.goals.append(cell_near(0.0, bottom))
    return f


def fig_twin_lamps(rng, rows, v):
    f = Figure("twin lamps")
    a = 2.5 + rng.random() * 1.0
    for side, name in ((-1, "left"), (1, "right")):
        cx = side * a
        f.add(box(rows, cx - 0.5, cx + 0.5, 0, 0), "roof")
        neck = 1 + rows // 5 + (1 if side > 0 and v % 2 else 0)
        s = stem(cx, 1, neck)
        f.add(s, "stem")
        f.necks.append(s[-1])
        rad = 1.6 + rng.random() * 0.8
        cr = neck + 1 + rad / ROW_H
        f.add(disc(rows, cx, cr, rad), name, (cx, cr))
        f.goals.append(cell_near(cx, round(cr)))
    return f


def fig_chandelier(rng, rows, v):
    f = Figure("chandelier")
    f.add(box(rows, -4.0, 4.0, 0, 1), "roof")
    arms = rng.choice([3, 3, 4])
    xs = [-3.5, 0.0, 3.5] if arms == 3 else [-4.0, -1.5, 1.5, 4.0]
    for i, cx in enumerate(xs):
        length = 2 + (rows - 6) * (0.4 + 0.6 * ((i + v) % 2)) / 2
        s = stem(cx, 2, int(2 + length))
        f.add(s, "stem")
        f.necks.append(s[-1])
        rad = 1.2 + rng.random() * 0.7
        cr = int(2 + length) + 1 + rad / ROW_H
        f.add(disc(rows, cx, cr, rad), "drop%d" % i, (cx, cr))
        f.goals.append(cell_near(cx, round(cr)))
    return f


def fig_bridge(rng, rows, v):
    f = Figure("bridge")
    a = 3.5 + rng.random() * 1.0
    deck = rows - 3 - rng.randrange(2)
    for side in (-1, 1):
        f.add(box(rows, side * a - 0.6, side * a + 0.6, 0, deck), "pillar", (side * a, deck / 2))
    f.add(box(rows, -a, a, deck, deck + 1), "deck", (0.0, deck + 0.5))
    # An arch of air under the deck's middle, a pendant on a neck below it.
    if rows - deck > 2:
        s = stem(0.0, deck + 2, deck + 2)
        f.add(s, "stem")
        f.necks.append(s[-1])
        f.add(diamond(rows, 0.0, rows - 1, 2.2, 1.6), "pendant", (0.0, rows - 1))
    # Stalactites from the roof between the pillars.
    for cx in (-1.5, 1.5):
        f.add(stem(cx, 0, 1 + rng.randrange(max(1, deck - 2))), "icicle")
    f.joints += [cell_near(-a, deck), cell_near(a, deck)]
    f.goals.append(cell_near(0.0, deck))
    return f


def fig_vee(rng, rows, v):
    f = Figure("vee")
    apex = rows - 3
    w = 1.2 + rng.random() * 0.5
    for side in (-1, 1):
        line = segment((side * 4.5, 0), (0.0, apex))
        f.add(thick(line, rows) if w > 1.4 else set(line) | {(c[0] + side * -1, c[1]) for c in line}, "arm%d" % side)
    f.add(box(rows, -5.0, -3.0, 0, 0) | box(rows, 3.0, 5.0, 0, 0), "roof")
    s = stem(0.0, apex + 1, apex + 1)
    f.add(s, "stem")
    f.necks.append(s[-1])
    f.add(disc(rows, 0.0, rows - 1, 1.4), "drop", (0.0, rows - 1))
    f.joints.append(cell_near(0.0, apex))
    f.goals.append(cell_near(0.0, rows - 1))
    return f


def fig_diamond(rng, rows, v):
    f = Figure("diamond")
    f.add(box(rows, -1.0, 1.0, 0, 0), "roof")
    neck = 1 + rng.randrange(2)
    s = stem(0.0, 1, neck)
    f.add(s, "stem")
    f.necks.append(s[-1])
    h = (rows - 1 - neck) / 2
    cr = neck + 1 + h - 0.5
    hole = rng.choice([0.0, 0.35, 0.5])
    f.add(diamond(rows, 0.0, cr, 4.6 + rng.random() * 0.5, h, hole), "gem", (0.0, cr))
    if hole > 0:
        f.goals.append(cell_near(0.0, round(cr)))
    # Two small ear rings on the roof's sides.
    for side in (-1, 1):
        f.add(stem(side * 4.0, 0, 1 + rng.randrange(3)), "ear")
    f.joints.append(cell_near(0.0, neck + 1))
    return f


def fig_cage(rng, rows, v):
    f = Figure("cage")
    rad = min(4.4, (rows - 3) * ROW_H / 2 + 0.3)
    cr = rows - 1 - rad / ROW_H
    for side in (-1, 1):
        cx = side * (1.5 + rng.random())
        s = stem(cx, 0, max(0, int(cr - rad / ROW_H)))
        f.add(s, "stem")
        f.necks.append(s[-1])
    f.add(ring(rows, 0.0, cr, rad - 1.1, rad), "bars", (0.0, cr))
    f.add(disc(rows, 0.0, cr, 1.05), "heart", (0.0, cr))
    # The heart hangs from the cage's top on one spoke.
    f.add(stem(0.0, int(cr - rad / ROW_H) + 1, int(round(cr)) - 1), "spoke")
    f.goals.append(cell_near(0.0, round(cr)))
    f.joints.append(cell_near(0.0, int(round(cr)) - 1))
    return f


def fig_letters(rng, rows, v):
    f = Figure("letters")
    word = WORDS[v % len(WORDS)]
    sr = 2 if rows >= 12 else 1
    top = 1 + max(0, (rows - 1 - 5 * sr) // 2)
    sx = 1.0
    xs = [-4.0, 1.0]
    for i, (ch, x0) in enumerate(zip(word, xs)):
        cells = glyph(rows, ch, x0, top, sx, sr)
        if not cells:
            continue
        f.add(cells, "letter%d" % i, (x0 + 1.0, top + 2.5 * sr))
        # Each letter hangs from the roof by one or two cords.
        topmost = min(cells, key=lambda c: (-c[1], abs(px_of(*c) - (x0 + 1.0))))
        cord = stem(px_of(*topmost), 0, -topmost[1] - 1)
        f.add(cord, "cord")
        if cord:
            f.necks.append(cord[-1])
    return f


def fig_heart(rng, rows, v):
    f = Figure("heart")
    cr0 = 2.0
    scale = (rows - 2) / 7.0

    def t(px, r):
        x = px / (4.8 * min(1.0, scale + 0.15))
        y = -(r - cr0) / (rows - 2) * 2.2 + 0.9
        return (x * x + y * y - 1) ** 3 - x * x * y ** 3 <= 0
    body = region(rows, t)
    hole = rng.random() < 0.5
    if hole:
        body -= disc(rows, 0.0, cr0 + (rows - 2) * 0.35, 1.2)
    f.add(body, "heart", (0.0, rows / 2))
    top = min(-c[1] for c in body)
    for side in (-1, 1):
        s = stem(side * 2.5, 0, max(0, top - 1))
        f.add(s, "cord")
        if s:
            f.necks.append(s[-1])
    f.goals.append(cell_near(0.0, int(rows * 0.6)))
    return f


def fig_fish(rng, rows, v):
    f = Figure("fish")
    cr = rows / 2 + 0.5
    facing = 1 if v % 2 else -1
    cx = -1.0 * facing
    rx, ry = 3.3, max(2.0, (rows - 4) / 2)
    body = region(rows, lambda px, r: ((px - cx) / rx) ** 2 + ((r - cr) / ry) ** 2 <= 1.0)
    tail = region(rows, lambda px, r: 0 <= (px - cx) * -facing - rx + 0.5 <= 2.2 and abs(r - cr) <= ((px - cx) * -facing - rx + 0.8) * ry / 2.0)
    f.add(body, "body", (cx, cr))
    f.add(tail, "tail", (cx - facing * (rx + 1), cr))
    eye = cell_near(cx + facing * 1.6, int(cr - 1))
    f.remove([eye])
    top = min(-c[1] for c in body)
    s = stem(cx, 0, top - 1)
    f.add(s, "line")
    if s:
        f.necks.append(s[-1])
    f.add(box(rows, cx - 1, cx + 1, 0, 0), "roof")
    f.goals.append(cell_near(cx, int(cr)))
    return f


def fig_chains(rng, rows, v):
    f = Figure("chains")
    n = rng.choice([3, 4])
    xs = [-4.0, 0.0, 4.0] if n == 3 else [-4.5, -1.5, 1.5, 4.5]
    for i, cx in enumerate(xs):
        r = 0
        k = 0
        while r < rows - 1:
            link = 1 + ((i + k + v) % 2)
            s = stem(cx, r, min(rows - 1, r + link - 1))
            f.add(s, "link")
            f.necks.append(s[-1])
            r += link
            if r >= rows - 1:
                break
            rad = 1.0 + 0.5 * ((i + k) % 2)
            bead = disc(rows, cx, r + rad / ROW_H, rad)
            f.add(bead, "bead%d" % ((i + k) % 3), (cx, r + rad / ROW_H))
            r = int(r + 2 * rad / ROW_H) + 1
            k += 1
    return f


def fig_curtain(rng, rows, v):
    f = Figure("curtain")
    f.add(box(rows, -5.0, 5.0, 0, 1), "rail")
    folds = rng.choice([3, 4, 5])
    step = 10.0 / folds
    for i in range(folds):
        cx = -5.0 + step * (i + 0.5)
        depth = 2 + int((rows - 4) * (0.35 + 0.3 * ((i * 7 + v) % 3) / 2))
        f.add(region(rows, lambda px, r, cx=cx, depth=depth: 2 <= r <= depth and abs(px - cx) <= step / 2 * (1 - (r - 2) / (depth + 1))), "fold%d" % (i % 2))
    s = stem(0.0, 2, rows - 5)
    f.add(s, "tassel cord")
    f.necks.append(s[-1])
    f.add(diamond(rows, 0.0, rows - 2.5, 2.0, 2.0), "tassel", (0.0, rows - 2.5))
    f.goals.append(cell_near(0.0, rows - 3))
    return f


def fig_tree(rng, rows, v):
    f = Figure("tree")
    f.add(box(rows, -1.0, 1.0, 0, 0), "roof")
    trunk = stem(0.0, 1, rows - 3)
    f.add(trunk, "trunk")
    for k, r in enumerate(range(2, rows - 2, 3)):
        side = 1 if (k + v) % 2 else -1
        br = segment((0.0, r), (side * 3.5, r + 1))
        f.add(br, "branch")
        f.necks.append(br[1] if len(br) > 1 else br[0])
        f.add(disc(rows, side * 3.6, r + 2, 1.3), "leaves%d" % (k % 2), (side * 3.6, r + 2))
    f.add(disc(rows, 0.0, rows - 1.5, 1.5), "root", (0.0, rows - 1.5))
    f.necks.append(trunk[len(trunk) // 3])
    f.goals.append(cell_near(0.0, rows - 2))
    return f


def fig_hourglass(rng, rows, v):
    f = Figure("hourglass")
    mid = rows // 2
    f.add(region(rows, lambda px, r: r <= mid - 1 and abs(px) <= 4.8 * (1 - r / mid) + 0.4), "top", (0.0, mid / 3))
    s = stem(0.0, mid, mid)
    f.add(s, "waist")
    f.necks.append(s[-1])
    bottom = region(rows, lambda px, r: mid + 1 <= r <= rows - 1 and abs(px) <= 0.6 + 4.3 * (r - mid) / (rows - 1 - mid))
    bottom -= disc(rows, 0.0, (mid + rows) / 2 + 0.8, 1.0 + rng.random())
    f.add(bottom, "bottom", (0.0, (mid + rows) / 2 + 1))
    f.remove(disc(rows, 0.0, mid / 3.0, 1.0 + rng.random() * 0.5))
    f.goals.append(cell_near(0.0, rows - 2))
    return f


def fig_ladder(rng, rows, v):
    f = Figure("ladder")
    a = 2.5 + rng.random()
    for side in (-1, 1):
        f.add(stem(side * a, 0, rows - 1), "rail")
    for r in range(2, rows, 3):
        f.add(box(rows, -a, a, r, r), "rung%d" % (r % 2), (0.0, r))
    # Baskets on the outside of the rails, each on one hook.
    for k, r in enumerate(range(1, rows - 2, 4)):
        side = 1 if (k + v) % 2 else -1
        hook = cell_near(side * (a + 1.0), r)
        f.add([hook], "hook")
        f.necks.append(hook)
        f.add(disc(rows, side * (a + 1.5), r + 1.6, 1.1), "basket", (side * (a + 1.5), r + 1.6))
    return f


def fig_flower(rng, rows, v):
    f = Figure("flower")
    cr = rows - 1 - 3.2 / ROW_H
    s = stem(0.0, 0, int(cr - 3.2 / ROW_H))
    f.add(s, "stalk")
    f.add(disc(rows, 0.0, cr, 1.3), "heart", (0.0, cr))
    petals = 6 if v % 2 else 5
    for k in range(petals):
        a = math.pi / 2 + 2 * math.pi * k / petals
        pxc, prc = 0.0 + 2.8 * math.cos(a), cr + 2.8 * math.sin(a) / ROW_H
        f.add(disc(rows, pxc, prc, 1.05), "petal%d" % (k % 2), (pxc, prc))
    f.necks.append(s[-1] if s else cell_near(0.0, 0))
    f.goals.append(cell_near(0.0, round(cr)))
    return f


def fig_arches(rng, rows, v):
    f = Figure("arches")
    n = rng.choice([2, 3])
    span = 10.0 / n
    base = rows - 2
    for i in range(n):
        cx = -5.0 + span * (i + 0.5)
        rad = span / 2
        f.add(region(rows, lambda px, r, cx=cx, rad=rad: r <= base and rad - 1.2 < math.hypot(px - cx, (r - base) * ROW_H * 1.4 / (base / 4.0 + 0.1)) <= rad), "arch%d" % (i % 2), (cx, base))
        f.add(box(rows, cx - 0.5, cx + 0.5, 0, 0), "roof")
        f.add(stem(cx, 0, max(0, int(base - rad * 0.9 * (base / 4.0 + 0.1) / 1.4 / ROW_H))), "cord")
    f.add(box(rows, -5.0, 5.0, base, base + 1), "floor", (0.0, base + 0.5))
    f.goals.append(cell_near(0.0, base))
    return f


def fig_zigzag(rng, rows, v):
    f = Figure("zigzag")
    x = -4.0 if v % 2 else 4.0
    r = 0
    k = 0
    pts = [(x, 0)]
    while r < rows - 2:
        r = min(rows - 2, r + 2 + rng.randrange(2))
        x = -x * (0.7 + 0.3 * rng.random())
        pts.append((x, r))
    for a, b in zip(pts, pts[1:]):
        k += 1
        f.add(thick(segment(a, b), rows), "band%d" % (k % 3))
    f.add(box(rows, pts[0][0] - 1, pts[0][0] + 1, 0, 0), "roof")
    end = pts[-1]
    s = stem(end[0], int(end[1]) + 2, int(end[1]) + 2)
    f.add(s, "stem")
    f.necks += s
    f.add(disc(rows, end[0], end[1] + 3.2, 1.2), "weight", (end[0], end[1] + 3.2))
    # A balancing mass on the other side, hung from the roof.
    f.add(stem(-pts[0][0], 0, 2), "cord")
    f.add(disc(rows, -pts[0][0] * 0.9, 3.5, 1.4), "counter", (-pts[0][0] * 0.9, 3.5))
    f.necks.append(cell_near(-pts[0][0], 2))
    return f


def fig_stars(rng, rows, v):
    f = Figure("constellation")
    spots = [(-3.3, 3.0), (3.3, 3.0), (0.0, rows - 3.5), (-3.6, rows - 2.5), (3.6, rows - 2.5)]
    f.add(box(rows, -1.5, 1.5, 0, 0), "roof")
    f.add(stem(0.0, 1, int(rows / 2)), "spine")
    f.joints.append(cell_near(0.0, int(rows / 2)))
    hub = (0.0, rows / 2)
    for i, (sx, sr) in enumerate(spots[: 3 + v % 3]):
        link = segment(hub, (sx, sr))
        f.add(link, "link")
        f.necks.append(link[len(link) // 2])
        f.add(diamond(rows, sx, sr, 1.6, 1.6), "star%d" % (i % 3), (sx, sr))
    return f


FIGURES = [fig_lamp, fig_bridge, fig_letters, fig_chandelier, fig_vee, fig_heart, fig_cage, fig_diamond,
           fig_chains, fig_fish, fig_curtain, fig_tree, fig_hourglass, fig_flower, fig_ladder, fig_twin_lamps,
           fig_arches, fig_zigzag, fig_stars]


# ---- colour plans -----------------------------------------------------------------------------------------

def colour_plan(rng, fig, palette, plan, noise):
    """Each part takes colours by the plan: stripes of rows, rings round its centre, halves, or one colour
    for the whole part; then a share of the cells is scattered."""
    cols = {}
    parts = sorted(set(fig.part.values()))
    offset = {p: i for i, p in enumerate(parts)}
    n = len(palette)
    band = rng.choice([1, 2, 2, 3])
    for c, p in fig.part.items():
        x, y = c
        px, r = px_of(x, y), -y
        cx, cr = fig.centre.get(p, (0.0, 0.0))
        if plan == "stripes":
            k = int(r // band) + offset[p]
        elif plan == "rings":
            k = int(math.hypot(px - cx, (r - cr) * ROW_H) / 1.1) + offset[p]
        elif plan == "halves":
            k = (0 if px < cx - 0.1 else 1 if px > cx + 0.1 else 2) + offset[p] * 2 + int(r // 3)
        elif plan == "columns":
            k = int((px + 5.5) // 2) + offset[p]
        else:  # parts
            k = offset[p] * 2 + int(r // 4)
        cols[c] = palette[k % n]
    for c in sorted(cols, key=lambda c: (-c[1], c[0])):
        if rng.random() < noise:
            cols[c] = rng.choice(palette)
    return cols


def fig_shelf(rng, rows, v):
    """A shelf on one post with loads at its ends: the loads are reached off the side walls."""
    f = Figure("shelf")
    f.add(box(rows, -0.5, 0.5, 0, 0), "roof")
    deck = rows - 2
    s = stem(0.0, 1, deck - 1)
    f.add(s, "post")
    f.necks.append(s[-1])
    f.add(box(rows, -3.5, 3.5, deck, deck + 1), "shelf", (0.0, deck))
    for side in (-1, 1):
        f.add(box(rows, side * 3.0 - 0.6, side * 3.0 + 0.6, deck - 3, deck - 1), "load%d" % (side > 0), (side * 3.0, deck - 2))
    f.joints.append(cell_near(0.0, deck))
    return f


FIGURES.append(fig_shelf)
