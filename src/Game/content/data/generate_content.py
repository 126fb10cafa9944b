import json, math, random, sys
OUT = sys.argv[1]

def nice(v):
    if v < 100: return int(round(v))
    mag = 10 ** (int(math.log10(v)) - 1)   # keep two significant digits
    if v >= 10000: mag = 10 ** (int(math.log10(v)) - 2)  # three for big values
    return int(round(v / mag) * mag)

ANIMALS = ["Pocket Pup","Scrappy Fox","Honey Badger","Timber Wolf","Tusk Boar","Grizzly Bear","Iron Rhino",
           "Sabre Tiger","War Elephant","Woolly Mammoth","Stone Behemoth","Storm Gryphon","Ember Chimera",
           "Elder Dragon","Celestial Lion"]
HUMANS = ["Pebble Slinger","Village Archer","Forest Hunter","Longbowman","Crossbow Scout","Ranger","Sharpshooter",
          "Arbalest Captain","Storm Archer","Rune Bowmaster","Frost Sorcerer","Thunder Magus","Star Warden",
          "Archon of Arrows","Sky Sovereign"]
G = 2.2
def table(names, hp1, d1, gem1):
    out = []
    for i, n in enumerate(names):
        out.append({"name": n, "hp": nice(hp1 * G ** i), "damage": nice(d1 * G ** i), "cost_gem": nice(gem1 * 1.9 ** i)})
    return out
# Hit points ten times the damage for animals, five times for humans: an even battle lasts about half a minute
units = {"animal_levels": table(ANIMALS, 200, 20, 5), "human_levels": table(HUMANS, 120, 24, 5)}

# ---------- layout ----------
X = [-3.4, -1.7, 0.0, 1.7, 3.4]
grid = [[x, 0.0, z] for z in (-3.0, -5.0, -7.0) for x in X]
order = [2, 1, 3, 0, 4]        # centre first, then outwards
enemy = [[X[c], 0.0, round(4.5 + r * 1.8, 2)] for r in range(5) for c in order]

THEMES = [
 ("Green Meadow", "#6DAA4C", "#8CC665", "#5E9EEB", "#CCE6FA", [("tree","#3E8E41"),("bush","#4CAF50"),("flower","#F06292"),("rock","#9E9E9E")]),
 ("Autumn Woods", "#9C7A3C", "#B8955A", "#7FA7D9", "#F5DEB3", [("tree","#D2691E"),("tree","#C0392B"),("stump","#795548"),("bush","#E67E22")]),
 ("Sunny Desert", "#E1C16E", "#EBD49A", "#4FA3E0", "#FDF1C7", [("cactus","#2E7D32"),("rock","#C49A6C"),("pillar","#D7B377"),("cactus","#558B2F")]),
 ("Snowfield", "#EEF3F8", "#DCE6F0", "#8FB8DE", "#EAF4FB", [("pine","#2F5D50"),("snowman","#FFFFFF"),("rock","#B0BEC5"),("crystal","#9BD3F0")]),
 ("Misty Swamp", "#5B6B3A", "#6E7F48", "#7D8F7A", "#C9D3C0", [("mushroom","#A1887F"),("stump","#5D4037"),("bush","#33691E"),("tree","#4E5B31")]),
 ("Sandy Beach", "#F2D8A7", "#F6E4C0", "#3FB5E8", "#D6F3FF", [("palm","#43A047"),("rock","#A1887F"),("flower","#FF8A65"),("crystal","#FFCCBC")]),
 ("Volcano Ridge", "#4A3B38", "#5D4A45", "#5A2E2A", "#D8744A", [("rock","#2B2B2B"),("crystal","#FF5722"),("pillar","#6D4C41"),("lamp","#FF9800")]),
 ("Crystal Cavern", "#3C3F58", "#4D5170", "#1E2038", "#4A4E7A", [("crystal","#7E57C2"),("crystal","#26C6DA"),("rock","#5C6079"),("lamp","#B39DDB")]),
 ("Mushroom Grove", "#7CB36B", "#9CCB8A", "#A5D6F7", "#F1F8E9", [("mushroom","#E53935"),("mushroom","#FFB300"),("flower","#BA68C8"),("stump","#8D6E63")]),
 ("Moonlit Graveyard", "#36453B", "#46574B", "#0D1B2A", "#34495E", [("tombstone","#90A4AE"),("tree","#263238"),("lamp","#FFE082"),("pine","#1B3A2F")]),
 ("Sky Temple", "#E8E2F4", "#F5F0FF", "#7EC8F8", "#FFF6E0", [("pillar","#FFFFFF"),("cloud","#FFFFFF"),("crystal","#FFD54F"),("flower","#F8BBD0")]),
]
SIZES = {"tree":1.4,"pine":1.5,"rock":0.9,"bush":0.8,"cactus":1.2,"crystal":1.0,"mushroom":1.0,"stump":0.7,"lamp":1.1,
         "tombstone":0.9,"flower":0.5,"snowman":1.0,"palm":1.6,"pillar":1.5,"cloud":1.8}
maps = []
for mi, (name, ground, lane, st, sb, kinds) in enumerate(THEMES):
    rnd = random.Random(1000 + mi)
    props = []
    def add(x, z):
        kind, col = kinds[rnd.randrange(len(kinds))]
        y = 2.5 if kind == "cloud" else 0.0
        props.append({"kind": kind, "position": [round(x, 2), y, round(z, 2)], "yaw": rnd.randrange(0, 360, 15),
                      "scale": round(SIZES[kind] * rnd.uniform(0.8, 1.25), 2), "color": col})
    for side in (-1, 1):                       # both flanks, clear of the lane
        for z in (-9.5, -6.5, -3.5, -0.5, 2.5, 5.5, 8.5, 11.5):
            x = side * (rnd.uniform(5.2, 6.4) if z < 3 else rnd.uniform(5.6, 8.5))
            add(x, z + rnd.uniform(-0.8, 0.8))
    for x in (-8, -4.5, -1, 2.5, 6, 9):       # back band behind the enemies
        add(x + rnd.uniform(-0.8, 0.8), rnd.uniform(15, 19))
    maps.append({"name": name, "ground": ground, "lane": lane, "sky_top": st, "sky_bottom": sb, "props": props})

layout = {"enemy_slots": enemy, "grid_slots": grid, "grid_columns": 5, "camera_fov": 60,
          "prep_camera": {"position": [0, 11, -14.5], "euler": [41, 0, 0]},
          "battle_camera": {"position": [0, 16.76, -11.09], "euler": [60, 0, 0]},
          "maps": maps}

# ---------- economy model ----------
A_T, H_T = units["animal_levels"], units["human_levels"]
def stat(f, e): t = A_T if f == 0 else H_T; return t[e]["hp"], t[e]["damage"]
def strength(army):
    hp = sum(stat(f, e)[0] for f, e in army); dm = sum(stat(f, e)[1] for f, e in army)
    return hp * dm

class P:  # the expected player
    def __init__(s):
        s.gems = 0; s.army = []; s.coins = 0; s.H = 1; s.A = 1; s.sa = 0; s.sh = 0
    def prices(s, L):
        b = 3 if L >= 21 else 2 if L >= 11 else 1 if L >= 8 else 0
        pa = int(2 ** (s.A + b)) + 20 * s.sa * s.sa
        ph = int(2 ** (s.H + b)) + 20 * s.sh * s.sh
        if s.sa == 1: pa = 2
        def cut(v):
            for u in (10**9, 10**6, 1000):
                if v >= 5000 and v >= u: return v // u * u
            return v
        return cut(pa), cut(ph)
    def add(s, f, e):
        s.army.append((f, e))
        if f == 0: s.sa += 1
        else: s.sh += 1
    def merge_all(s):
        changed = True
        while changed:
            changed = False
            for f in (0, 1):
                for e in range(9):
                    same = [u for u in s.army if u == (f, e)]
                    if len(same) >= 2:
                        s.army.remove((f, e)); s.army.remove((f, e)); s.add(f, e + 1)
                        if f == 0: s.A = max(s.A, e + 2)
                        else: s.H = max(s.H, e + 2)
                        changed = True
    def gem_shop(s):
        if len(s.army) >= 15: return
        for f in (0, 1):
            best = (s.A if f == 0 else s.H) - 1
            for e in range(min(best, 9), 2, -1):
                c = (A_T if f == 0 else H_T)[e]["cost_gem"]
                if s.gems >= c and len(s.army) < 15:
                    s.gems -= c; s.add(f, e); break
    def shop(s, L):
        s.gem_shop()
        while True:
            s.merge_all()
            if len(s.army) >= 15:
                # full grid with nothing to merge: stop
                break
            pa, ph = s.prices(L)
            na = sum(1 for f, _ in s.army if f == 0); nh = len(s.army) - na
            f = 0 if (na <= nh * 1.5) else 1
            price = pa if f == 0 else ph
            if s.coins >= price * 640: s.coins -= price * 640; s.add(f, 6); continue
            if s.coins >= price * 48: s.coins -= price * 48; s.add(f, 3); continue
            if s.coins >= price: s.coins -= price; s.add(f, 0); continue
            other = ph if f == 0 else pa
            if s.coins >= other: s.coins -= other; s.add(1 - f, 0); continue
            break

def rate(L): return 0.25 if L <= 0 else 0.125 if L <= 3 else 0.7

# difficulty: share of the expected army's strength
def target(L):
    n = L + 1
    # 0.38 at level 1; from level 9 it climbs faster, past the expected army by about level 17 (videos and
    # multiplied rewards make real players stronger than this model)
    base = min(1.0, 0.35 + 0.03 * n) if n <= 8 else min(1.25, 0.59 + 0.04 * (n - 8))
    wave = [0.0, 0.02, 0.05, -0.08, 0.07][n % 5]   # a lighter level after each peak
    if n % 10 == 0: wave = 0.16                # a tough level every ten
    return base + wave

def boss_enemies(S, n_want):
    # one big brute up front, a retinue of smaller units behind it
    top = max(e for e in range(15) if strength([(0, e)]) <= 0.3 * S or e == 0)
    best = None
    for eb in (top, top - 1):
        for em in range(0, max(1, eb)):
            units_ = [(0, max(eb, 0))]; k = 0
            while len(units_) < 25:
                nxt = units_ + [(1 if k % 3 == 2 else 0, em)]
                if strength(nxt) > S * 1.03: break
                units_ = nxt; k += 1
            err = abs(strength(units_) - S) / S + abs(len(units_) - n_want) * 0.01
            if best is None or err < best[0]: best = (err, units_)
    return sorted(best[1], key=lambda u: (u[0], -u[1]))

def make_enemies(S, n_want, archers=False):
    best = None
    for n in range(max(1, n_want - 2), min(25, n_want + 2) + 1):
        nh = (n * 3) // 5 if archers else n // 3   # a third throw from the back; archer levels more
        na = n - nh
        for e in range(15):
            units_ = [(0, e)] * na + [(1, e)] * nh
            if strength(units_) > S: break
        e = max(0, e - 1)
        units_ = [(0, e)] * na + [(1, e)] * nh
        i = 0
        while strength(units_) < S and i < n and e < 14:   # raise single enemies until the target is met
            f, ev = units_[i]; units_[i] = (f, ev + 1); i += 1
        err = abs(strength(units_) - S) / S + (0.5 if strength(units_) > S * 1.04 else 0)
        if best is None or err < best[0]: best = (err, units_)
    # melee first (front slots), then the throwers
    return sorted(best[1], key=lambda u: (u[0], -u[1]))

NAMES = [
 "First Steps","Fox Trot","Meadow Muster",
 "Falling Leaves","Acorn Ambush","Woodland Watch",
 "Dune Patrol","Cactus Crossing","Sandstorm",
 "First Frost","Snowball Siege","Frozen Pass",
 "Bog Walk","Mire Lights","Croaking Marsh",
 "Tide Pools","Shell Shore","Coral Cove",
 "Ash Road","Magma Steps","Cinder Keep",
 "Glimmer Tunnel","Amethyst Hall","Echo Vault",
 "Spore Trail","Toadstool Ring","Capfall Glade",
 "Lantern Row","Whispering Stones","Midnight Vigil",
 "Temple Gate","Cloud Stair","Sun Terrace","Wind Shrine","Skyward Bridge","Halo Court",
 "Feather Steps","Dawn Spire","Starlit Nave","Thunder Altar","Gilded Arch","Mist Cloister",
 "Aurora Walk","Comet Court","Zenith Hall","Radiant Vault","Silver Crown","Moonrise Dais",
 "Tempest Peak","Hall of Heroes","Celestial Rise","Twin Suns","Oracle Steps","Astral Garden",
 "Crown of Clouds","Eternal Flame","Last Horizon","Titan's Throne","Final Ascent","Paws and Arrows",
]
assert len(NAMES) == 60 and len(set(NAMES)) == 60

# ---------- the curve ----------
# Each level's enemies are sized against the army a player who never watches a video ("skipper") brings to
# its first try. That army comes from balance simulations (dotnet run -c Release --project src/App --
# --simulate 64 --minutes 60 --policy skipper --out DIR; then this script with --calibrate DIR), kept in
# curve.tsv beside this file; without it the economy model above stands in. A battle is won almost surely
# when the army is twice the enemies' strength (hit points times damage, summed per side) and lost when it
# is half; the edge is narrow, so the curve is set as a margin on the log2 scale.

def margin(n):
    """log2 of (army strength / enemy strength) the skipper brings to level n, before the level's own correction."""
    if n <= 5: return 1.0                      # a warm-up every player wins
    if n % 10 == 0: return -0.15               # the brute-led wall: a few win it at once, most within three tries
    if n % 10 == 1: return 0.45                # a breather after the wall
    if n % 5 == 0: return 0.1                  # a smaller peak halfway
    return 0.2

def read_curve(path):
    """curve.tsv: per level the skipper's measured army and the level's own correction of the margin."""
    try:
        rows = [l.rstrip("\n").split("\t") for l in open(path) if l.strip() and not l.startswith("#")]
    except FileNotFoundError:
        return {}, {}
    head, body = rows[0], rows[1:]
    army = {int(r[0]): float(r[head.index("army_log2")]) for r in body if r[head.index("measured")] == "yes"}
    adjust = {int(r[0]): float(r[head.index("adjust")]) for r in body}
    return army, adjust

def strength_log2(army): return math.log2(strength(army))

def calibrate(sim_dir, adjust, ease_only=False):
    """From a skipper simulation: the median log2 strength of the army at the first try of each level, and the
    levels' corrections nudged where the first-try or three-try win rate left its band."""
    import csv, glob, os
    folder = os.path.join(sim_dir, "skipper")
    if not os.path.isdir(folder): folder = sim_dir
    firsts = {}
    for f in sorted(glob.glob(os.path.join(folder, "players", "p*.json"))):
        seen = set()
        for a in json.load(open(f)).get("attempts", []):
            if a.get("bonus") or a.get("outcome") not in ("won", "lost") or not a.get("army"): continue
            if a["level"] in seen: continue
            seen.add(a["level"])
            army = [(0 if u[0] == "a" else 1, int(u[1:]) - 1) for u in a["army"].split()]
            firsts.setdefault(a["level"], []).append(strength_log2(army))
    measured = {}
    for n, v in firsts.items():
        if len(v) >= 8:
            v.sort(); measured[n] = v[len(v) // 2]
    adjust = dict(adjust)
    for row in csv.DictReader(open(os.path.join(folder, "levels.csv"))):
        n = int(row["level"])
        if n < 3 or not row["first_try_win_rate"] or int(row["players_reached"]) < 8: continue
        first = float(row["first_try_win_rate"])
        three = float(row["win_rate_within_3_tries"]) if row["win_rate_within_3_tries"] else first
        a = adjust.get(n, 0.0)
        if n <= 5: step = 0.2 if first < 0.97 else 0.0
        elif n % 10 == 0: step = -0.3 if first > 0.95 else -0.15 if first > 0.6 else 0.3 if three < 0.2 else 0.15 if three < 0.5 else 0.0
        else: step = 0.35 if first < 0.2 else 0.25 if first < 0.5 else 0.1 if three < 0.8 else -0.2 if first > 0.95 else 0.0
        if ease_only: step = max(0.0, step)
        adjust[n] = round(a + step, 2)
    return measured, adjust

NAMES = [
 "First Steps","Fox Trot","Meadow Muster",
 "Falling Leaves","Acorn Ambush","Woodland Watch",
 "Dune Patrol","Cactus Crossing","Sandstorm",
 "First Frost","Snowball Siege","Frozen Pass",
 "Bog Walk","Mire Lights","Croaking Marsh",
 "Tide Pools","Shell Shore","Coral Cove",
 "Ash Road","Magma Steps","Cinder Keep",
 "Glimmer Tunnel","Amethyst Hall","Echo Vault",
 "Spore Trail","Toadstool Ring","Capfall Glade",
 "Lantern Row","Whispering Stones","Midnight Vigil",
 "Temple Gate","Cloud Stair","Sun Terrace","Wind Shrine","Skyward Bridge","Halo Court",
 "Feather Steps","Dawn Spire","Starlit Nave","Thunder Altar","Gilded Arch","Mist Cloister",
 "Aurora Walk","Comet Court","Zenith Hall","Radiant Vault","Silver Crown","Moonrise Dais",
 "Tempest Peak","Hall of Heroes","Celestial Rise","Twin Suns","Oracle Steps","Astral Garden",
 "Crown of Clouds","Eternal Flame","Last Horizon","Titan's Throne","Final Ascent","Paws and Arrows",
]
assert len(NAMES) == 60 and len(set(NAMES)) == 60

levels = []; report = []
args = sys.argv[2:]
curve_path = OUT + "/curve.tsv"
curve, adjust = read_curve(curve_path)
if "--calibrate" in args or "--nudge" in args:
    # --calibrate takes the measured army and nudges the levels; --nudge only nudges, the army staying as it was
    flag = "--calibrate" if "--calibrate" in args else "--nudge"
    # --ease only makes levels easier: the last rounds, once the hard levels are where they should be
    measured, adjust = calibrate(args[args.index(flag) + 1], adjust, ease_only="--ease" in args)
    if flag == "--calibrate":
        curve = dict(curve); curve.update(measured)
        print("calibrated %d levels from the simulation" % len(measured))
p = P()
# level 1: the starting animal plus the tutorial's free human; the tutorial sets the balance to 30
p.add(0, 0); p.add(1, 0); p.coins = 30
army_log2 = {}
for L in range(60):
    n = L + 1
    if L == 1:
        # tutorial: the animal bought for 2 coins and merged; the rest goes to the normal shop
        p.coins -= 2; p.add(0, 0); p.merge_all()
        tut = strength(p.army)
        p.shop(L)
    elif L > 1:
        p.shop(L)
    S_p = strength(p.army)
    # the skipper's army: measured where the simulation reached, else carried on with the growth of the last
    # ten measured levels, else the model
    if curve and n in curve: a2 = curve[n]
    elif curve and any(k < n for k in curve):
        known = sorted(k for k in curve if k < n and k >= 3)
        last = known[-1]
        span = [k for k in known if k > last - 10]
        slope = (curve[last] - curve[span[0]]) / max(1, last - span[0]) if len(span) > 1 else 0.3
        a2 = curve[last] + max(0.2, slope) * (n - last)
    else: a2 = math.log2(S_p)
    army_log2[n] = a2
    n_want = min(25, 1 + (L * 2) // 3 + (3 if n % 10 == 0 else 0))
    if L == 0: enemies = [(0, 0)]
    elif L == 1: enemies = [(0, 1)]           # the tutorial's merged pair meets one e2 animal
    else:
        S_target = 2 ** (a2 - margin(n) - adjust.get(n, 0.0))
        if n % 10 == 0: enemies = boss_enemies(S_target, n_want)
        else: enemies = make_enemies(S_target, n_want, archers=n % 5 == 3)
    S_e = strength(enemies)
    d = S_e / S_p
    ehp = sum(stat(f, e)[0] for f, e in enemies)
    if d < 1: income = rate(L) * p.H * p.A * ehp * 1.1
    else:
        income = rate(L) * p.H * p.A * ehp * 0.6   # lost once: partial pay, then the retry
        p.coins += int(income); p.shop(L); income = rate(L) * p.H * p.A * ehp * 1.1
    p.coins += int(income)
    gem = 5 + L // 2 + (10 if n % 10 == 0 else 0)
    p.gems += gem
    levels.append({"name": NAMES[L], "gem": gem,
                   "enemies": [{"animal_type": "animal" if f == 0 else "human", "evolution": "e%d" % (e + 1)} for f, e in enemies]})
    report.append((n, round(a2, 2), margin(n) if L > 1 else 0.0, adjust.get(n, 0.0), round(a2 - math.log2(S_e), 2), len(enemies), max(e for _, e in enemies) + 1))

with open(curve_path, "w") as fh:
    fh.write("# army_log2: log2 strength (hit points times damage, summed) of the skipper's army at its first try,\n")
    fh.write("#   measured by a simulation (measured yes) or carried on from the last measured levels\n")
    fh.write("# margin: the design's log2 of army over enemies; adjust: this level's own correction from the\n")
    fh.write("#   simulated win rates; actual: the margin the generated enemies give\n")
    fh.write("level\tarmy_log2\tmeasured\tmargin\tadjust\tactual\n")
    for r in report:
        fh.write("%d\t%.3f\t%s\t%.2f\t%.2f\t%.2f\n" % (r[0], r[1], "yes" if r[0] in curve else "no", r[2], r[3], r[4]))
for r in report: print("lvl %2d  army log2 %6.2f  margin %5.2f %+5.2f  actual %5.2f  enemies %2d  max e%d" % r)
json.dump(units, open(OUT + "/units.json", "w"), indent=1)
json.dump(layout, open(OUT + "/layout.json", "w"), indent=1)
with open(OUT + "/levels.json", "w") as fh:
    fh.write('{\n "levels": [\n')
    for i, lv in enumerate(levels):
        en = ", ".join('{"animal_type": "%s", "evolution": "%s"}' % (e["animal_type"], e["evolution"]) for e in lv["enemies"])
        fh.write('  {"name": %s, "gem": %d, "enemies": [%s]}%s\n' % (json.dumps(lv["name"]), lv["gem"], en, "," if i < 59 else ""))
    fh.write(' ]\n}\n')
