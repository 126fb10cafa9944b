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
GEM_GROWTH = 1.75
def gem_cost(i, gem1=8): return nice(gem1 * GEM_GROWTH ** i)
def table(names, hp1, d1):
    out = []
    for i, n in enumerate(names):
        out.append({"name": n, "hp": nice(hp1 * G ** i), "damage": nice(d1 * G ** i), "cost_gem": gem_cost(i)})
    return out
# Hit points twice the damage for animals, once for humans: an even battle is over in a few seconds of fighting after
# the walk, before the idle interstitial's wait (12 to 20 s without a touch) runs out on a player who only watches it.
# Coins come per hit as a share of its damage, so a level pays the same whatever the ratio; only the battle is shorter.
# Gem prices grow slower than strength: the summon list's top (one above the best merged, e11 past the merge cap)
# stays a goal a few levels away rather than out of sight.
units = {"animal_levels": table(ANIMALS, 200, 100), "human_levels": table(HUMANS, 120, 120)}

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

LEVELS = 150
SLOTS = 25

# Enemy mixes: each level is one of these patterns, sized to its target strength. New ones come in as the game goes
# on, so every few levels bring something not met before (with the walls and the maps).
def mix_units(pattern, e, n):
    """n enemies around evolution e in the pattern's shape: (family, evolution) pairs."""
    e = max(0, min(14, e)); lo = max(0, e - 1); lo2 = max(0, e - 2)
    if pattern == "line":    return [(0, e)] * (n - n // 3) + [(1, e)] * (n // 3)
    if pattern == "archers": return [(0, e)] * (n - (n * 3) // 5) + [(1, e)] * ((n * 3) // 5)
    if pattern == "pack":    return [(0, e)] * n
    if pattern == "volley":  return [(1, e)] * n
    if pattern == "ranks":   return [(0, e)] * (n // 3) + [(0, lo)] * (n // 3) + [(1, lo2)] * (n - 2 * (n // 3))
    if pattern == "swarm":   return [(0, lo2)] * (n - n // 4) + [(1, lo2)] * (n // 4)
    if pattern == "elite":   return [(0, min(14, e + 1))] * (n - n // 2) + [(1, min(14, e + 1))] * (n // 2)
    if pattern == "guard":   return [(0, min(14, e + 1))] * 2 + [(1, lo)] * (n - 2)
    if pattern == "flank":   return [(1, e)] * (n // 2) + [(0, lo)] * (n - n // 2)
    if pattern == "phalanx": return [(0, e)] * (n - 1) + [(1, min(14, e + 2))]
    if pattern == "hail":    return [(1, min(14, e + 1))] * (n // 3) + [(0, lo2)] * (n - n // 3)
    if pattern == "vanguard":return [(0, min(14, e + 1))] * (n // 3) + [(1, lo)] * (n - n // 3)
    if pattern == "wedge":   return [(0, min(14, e + 2))] + [(0, e)] * 2 + [(1, lo)] * (n - 3)
    if pattern == "scatter": return [(k % 2, (e, lo, lo2)[k % 3]) for k in range(n)]
    if pattern == "bulwark": return [(0, e)] * (n // 2) + [(1, lo2)] * (n - n // 2)
    if pattern == "sentinels": return [(1, min(14, e + 2))] * 2 + [(0, lo)] * (n - 2)
    if pattern == "horde":   return [(0, lo)] * (n - n // 5) + [(1, e)] * (n // 5)
    if pattern == "skirmish":return [(1, e)] * (n - n // 3) + [(0, lo)] * (n // 3)
    if pattern == "legion":  return [(0, lo)] * (n // 2) + [(1, lo)] * (n - n // 2 - 1) + [(0, min(14, e + 3))]
    if pattern == "brute":   return [(0, min(14, e + 3))] + [(0 if k % 3 != 2 else 1, lo) for k in range(n - 1)]
    if pattern == "twins":   return [(0, min(14, e + 2))] * 2 + [(0 if k % 2 else 1, lo) for k in range(n - 2)]
    if pattern == "captain": return [(1, min(14, e + 3))] + [(0 if k % 3 != 2 else 1, lo) for k in range(n - 1)]
    if pattern == "colossus":return [(0, min(14, e + 4))] + [(1, lo2)] * (n - 1)
    raise ValueError(pattern)

PATTERNS = ["line", "pack", "archers", "ranks", "volley", "swarm", "flank", "elite", "guard",
            "phalanx", "hail", "vanguard", "wedge", "scatter", "bulwark", "sentinels", "horde", "skirmish", "legion"]
WALLS = ["brute", "captain", "twins", "colossus"]
# how many enemies a pattern likes, against the level's usual count
SIZE = {"swarm": 1.5, "horde": 1.4, "elite": 0.6, "guard": 0.8, "pack": 1.0, "volley": 0.8, "sentinels": 0.8}

def make_enemies(S, n_want, pattern, min_n=1, max_n=SLOTS):
    n_want = max(min_n, min(max_n, int(round(n_want * SIZE.get(pattern, 1.0)))))
    best = None
    spread = 8 if pattern in WALLS else 2   # a wall's leader is a big step: its retinue's size does the fine tuning
    for n in range(max(min_n, n_want - spread), min(max_n, n_want + 2) + 1):
        for e in range(15):
            if strength(mix_units(pattern, e, n)) > S: break
        for e0 in (max(0, e - 2), max(0, e - 1), e):
            units_ = mix_units(pattern, e0, n)
            # raise single enemies (the back ones first) until the target is met, then lower the retinue (never the
            # leader) while it overshoots: the pattern keeps its shape and the level its strength
            i = len(units_) - 1
            while strength(units_) < S * 0.97 and i >= 0:
                f, ev = units_[i]; units_[i] = (f, min(14, ev + 1)); i -= 1
            i = len(units_) - 1
            while strength(units_) > S * 1.06 and i >= 1:
                f, ev = units_[i]
                if ev > 0: units_[i] = (f, ev - 1)
                i -= 1
            err = abs(math.log2(strength(units_) / S)) + abs(n - n_want) * (0.003 if pattern in WALLS else 0.01)
            if best is None or err < best[0]: best = (err, units_)
    return sorted(best[1], key=lambda u: (u[0], -u[1]))

WORDS_A = ["Amber","Ashen","Azure","Bramble","Cinder","Cobalt","Copper","Crimson","Dawn","Drift","Dusk","Ember","Emerald",
           "Feather","Frost","Gale","Gilded","Granite","Hollow","Ivory","Jade","Lantern","Marble","Mist","Moss","Night",
           "Onyx","Opal","Pearl","Quartz","Raven","Rune","Saffron","Shadow","Silver","Sky","Storm","Sun","Thistle",
           "Thunder","Tide","Umber","Velvet","Willow","Wind","Winter","Zephyr"]
WORDS_B = ["Arch","Bastion","Bridge","Canyon","Causeway","Citadel","Court","Crossing","Crown","Dais","Fields","Ford",
           "Gardens","Gate","Glade","Hall","Harbor","Heights","Hollow","Keep","Ledge","March","Meadow","Pass","Peak",
           "Reach","Ridge","Road","Sanctum","Spire","Stair","Summit","Terrace","Tower","Vale","Vault","Watch","Way"]
# ---------- the curve ----------
# Each level's enemies are sized against the army a player who never watches a video ("skipper") brings to
# its first try. That army comes from balance simulations (dotnet run -c Release --project src/App --
# --simulate 64 --minutes 60 --policy skipper --out DIR; then this script with --calibrate DIR), kept in
# curve.tsv beside this file; without it the economy model above stands in. A battle is won almost surely
# when the army is twice the enemies' strength (hit points times damage, summed per side) and lost when it
# is half; the edge is narrow, so the curve is set as a margin on the log2 scale.

def margin(n):
    """log2 of (army strength / enemy strength) the skipper brings to level n, before the level's own correction."""
    if n <= 2: return 1.0                      # the lessons
    if n <= 5: return 0.4                      # a warm-up every player wins, with enough enemies to pay for the shop
    # Simulations put the skipper's even chance at about -0.35: the enemies may be a little stronger on paper, since
    # the archers' range and the melee's reach do not count in it.
    if n % 10 == 0: return -0.5                # the wall: a few skippers win it at once, most within three tries
    if n % 10 == 1: return -0.05               # a breather after the wall
    if n % 5 == 0: return -0.3                 # a smaller peak halfway
    return -0.25

def read_curve(path):
    """curve.tsv: per level the skipper's measured army and the level's own correction of the margin."""
    try:
        rows = [l.rstrip("\n").split("\t") for l in open(path) if l.strip() and not l.startswith("#")]
    except FileNotFoundError:
        return {}, {}, {}
    head, body = rows[0], rows[1:]
    army = {int(r[0]): float(r[head.index("army_log2")]) for r in body if r[head.index("measured")] == "yes"}
    # a correction carried over from other levels (prior yes) is worked out again at every run
    pri = head.index("prior") if "prior" in head else None
    adjust = {int(r[0]): float(r[head.index("adjust")]) for r in body if pri is None or len(r) <= pri or r[pri] != "yes"}
    best = {}
    if "best" in head:
        best = {int(r[0]): float(r[head.index("best")]) for r in body if len(r) > head.index("best") and r[head.index("best")]}
    return army, adjust, best

def strength_log2(army): return math.log2(strength(army))

def calibrate(sim_dir, adjust, ease_only=False):
    """From a skipper simulation: the median log2 strength of the army at the first try of each level, and the
    levels' corrections nudged where the first-try or three-try win rate left its band."""
    import csv, os
    folder = os.path.join(sim_dir, "skipper")
    if not os.path.isdir(folder): folder = sim_dir
    firsts = {n: [s for s, _ in v] for n, v in first_tries(folder).items()}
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
        # the skipper's bands: 55-85 % at the first try, walls 15-40 % and 70 % within three. The win rate falls
        # from all to none within about 0.3 on the log2 scale, so the steps are small.
        if n <= 5: step = 0.2 if first < 0.97 else 0.0
        elif n % 10 == 0:
            step = (-0.2 if first > 0.8 else -0.1 if first > 0.5 else -0.05 if first > 0.4 else
                    0.4 if three < 0.2 else 0.15 if three < 0.5 or first < 0.05 else 0.07 if three < 0.7 or first < 0.15 else 0.0)
        else:
            step = (0.35 if first < 0.05 and three < 0.3 else 0.2 if first < 0.2 else 0.1 if first < 0.45 else 0.05 if first < 0.55 else
                    -0.12 if first > 0.97 else -0.06 if first > 0.9 else -0.03 if first > 0.85 else 0.0)
        if ease_only: step = max(0.0, step)
        adjust[n] = round(a + step, 2)
    best = {}
    for row in csv.DictReader(open(os.path.join(folder, "levels.csv"))):
        if int(row["players_reached"]) >= 8 and row["median_best_animal_at_entry"]:
            best[int(row["level"])] = max(float(row["median_best_animal_at_entry"]), float(row["median_best_human_at_entry"] or 0))
    return measured, adjust, best

def fit(sim_dir, adjust, curve_army, from_level=6):
    """From a skipper simulation of the levels now in levels.json: per level, the margin (army over enemies, log2)
    at which its players won or lost, and the correction that puts the enemies where seven players in ten (a
    quarter at a wall) bring a winning army to the first try."""
    import os
    folder = os.path.join(sim_dir, "skipper")
    if not os.path.isdir(folder): folder = sim_dir
    played = json.load(open(OUT + "/levels.json"))["levels"]
    tries = first_tries(folder)
    adjust = dict(adjust)
    for n, v in tries.items():
        if n < max(6, from_level) or n > len(played) or len(v) < 8 or n not in curve_army: continue
        e = math.log2(strength([(0 if x["animal_type"] == "animal" else 1, int(x["evolution"][1:]) - 1) for x in played[n - 1]["enemies"]]))
        m = sorted(a - e for a, _ in v)
        lost = sum(1 for _, w in v if not w)
        won_m = [a - e for a, w in v if w]; lost_m = [a - e for a, w in v if not w]
        # the margin a first try needs: between the losers and the winners
        if not won_m: theta = max(m) + 0.1
        elif not lost_m: theta = min(m) - 0.1
        else: theta = m[max(0, lost - 1)] * 0.5 + m[min(len(m) - 1, lost)] * 0.5
        goal = 0.72 if n % 10 else 0.27                       # winners at the first try
        arm = sorted(a for a, _ in v)
        q = arm[min(len(arm) - 1, max(0, int(round((1 - goal) * (len(arm) - 1)))))]
        target_e = q - theta
        want = curve_army[n] - margin(n) - target_e           # the correction that gives target_e
        old = adjust.get(n, 0.0)
        # half way there each round: the next level's army moves with this one's losses
        adjust[n] = round(old + 0.6 * (want - old), 2)
    return adjust

# The bands each policy's first tries are held to (other levels, walls), as the simulation's summary checks them.
BANDS = {"watcher": ((0.85, 0.97), (0.55, 0.80)), "casual": ((0.75, 0.92), (0.35, 0.60)), "skipper": ((0.55, 0.85), (0.15, 0.40))}

def first_tries(folder):
    """Per level, the (army log2, won) of each player's first finished try, from a simulation's player records."""
    import glob, os
    tries = {}
    for f in sorted(glob.glob(os.path.join(folder, "players", "p*.json"))):
        seen = set()
        for a in json.load(open(f)).get("attempts", []):
            if a.get("bonus") or a.get("outcome") not in ("won", "lost") or not a.get("army"): continue
            if a["level"] in seen: continue
            seen.add(a["level"])
            army = [(0 if u[0] == "a" else 1, int(u[1:]) - 1) for u in a["army"].split()]
            tries.setdefault(a["level"], []).append((strength_log2(army), a["outcome"] == "won"))
    return tries

def fit_bands(sim_dir, adjust, from_level=6, step=0.7):
    """From a simulation of the three banded policies on the levels now in levels.json: per level, the win edge
    (the margin of army over enemies, log2, where a first try turns from lost to won, pooled over the policies)
    and the shift of the enemies that puts every policy's share of winning first tries nearest its band (seven
    tenths of it each round: the armies move with the levels before). A win
    is not quite a step of the margin, so the edge is a logistic of width WIDTH."""
    import os
    played = json.load(open(OUT + "/levels.json"))["levels"]
    # several runs of the same levels (on other seeds) may be pooled: DIR,DIR,...
    per = {}
    for d in sim_dir.split(","):
        for p in BANDS:
            if not os.path.isdir(os.path.join(d, p)): continue
            for n, v in first_tries(os.path.join(d, p)).items(): per.setdefault(p, {}).setdefault(n, []).extend(v)
    if not per: raise SystemExit("no watcher, casual or skipper folder in " + sim_dir)
    WIDTH = 0.12
    def p_win(m, theta): return 1.0 / (1.0 + math.exp(-max(-30.0, min(30.0, (m - theta) / WIDTH))))
    adjust = dict(adjust)
    levels = sorted({n for t in per.values() for n in t})
    edges = {}
    for n in levels:
        if n < max(6, from_level) or n > len(played): continue
        e = math.log2(strength([(0 if x["animal_type"] == "animal" else 1, int(x["evolution"][1:]) - 1) for x in played[n - 1]["enemies"]]))
        data = {p: [(a - e, w) for a, w in t.get(n, [])] for p, t in per.items()}
        data = {p: v for p, v in data.items() if len(v) >= 8}
        if not data: continue
        pooled = [x for v in data.values() for x in v]
        ms = [m for m, _ in pooled]
        # the edge: most likely under the logistic, held loosely near -0.35 when the tries say little. Loosely: a
        # level of many small enemies wastes the big units' blows, and there armies two to five times stronger on
        # paper lose
        best = None
        for k in range(int((min(ms) - 0.6) * 100), int((max(ms) + 0.6) * 100) + 1, 2):
            th = k / 100.0
            ll = sum(math.log(max(1e-9, p_win(m, th) if w else 1.0 - p_win(m, th))) for m, w in pooled) - ((th + 0.35) / 1.5) ** 2
            if best is None or ll > best[0]: best = (ll, th)
        theta = best[1]; edges[n] = theta
        wall = n % 10 == 0
        def miss(shift):
            total = 0.0
            for p, v in data.items():
                lo, hi = BANDS[p][1 if wall else 0]
                r = sum(p_win(m - shift, theta) for m, _ in v) / len(v)
                mid = (lo + hi) / 2
                # outside the band costs much more than being off its middle
                total += (max(0.0, lo - r) + max(0.0, r - hi)) * 10 + abs(r - mid) * (2 if p == "skipper" else 1)
            return total
        shift = min((k / 100.0 for k in range(-400, 401, 2)), key=lambda d: (round(miss(d), 4), abs(d)))
        old = adjust.get(n, 0.0)
        # enemies up by the shift is the correction down by it (the correction makes a level easier)
        adjust[n] = round(old - step * shift, 2)
    return adjust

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
_rnd = random.Random(150)
while len(NAMES) < LEVELS:
    nm = _rnd.choice(WORDS_A) + " " + _rnd.choice(WORDS_B)
    if nm not in NAMES: NAMES.append(nm)
NAMES[LEVELS - 1] = "The Last Stand"
assert len(NAMES) == LEVELS and len(set(NAMES)) == LEVELS

levels = []; report = []
args = sys.argv[2:]
curve_path = OUT + "/curve.tsv"
curve, adjust, best_seen = read_curve(curve_path)
# A refit moves each level's enemies a step at a time from the ones it has (same pattern, one unit up or down
# at a time), so a level keeps its shape and its battles stay comparable between rounds: a new mix of the same
# strength wins or loses differently.
kept = {}
if "--fit-bands" in args:
    try:
        rows = [l.rstrip("\n").split("\t") for l in open(curve_path) if l.strip() and not l.startswith("#")]
        pat = {int(r[0]): r[rows[0].index("pattern")] for r in rows[1:]}
        for i, lv in enumerate(json.load(open(OUT + "/levels.json"))["levels"]):
            kept[i + 1] = (pat.get(i + 1), [(0 if x["animal_type"] == "animal" else 1, int(x["evolution"][1:]) - 1) for x in lv["enemies"]])
    except (FileNotFoundError, ValueError, KeyError):
        kept = {}

def nudge_enemies(units_, S):
    """The same enemies moved towards strength S one evolution of one unit at a time (the leader of a wall, the
    strongest, is never lowered), as long as a step brings them nearer."""
    units_ = list(units_)
    lead = max(e for _, e in units_)
    def off(u): return abs(math.log2(strength(u) / S))
    for _ in range(80):
        here = off(units_)
        if here < 0.03: break
        best = None
        for k, (f, e) in enumerate(units_):
            for d in (-1, 1):
                if not 0 <= e + d <= 14 or (d < 0 and e == lead and sum(1 for _, x in units_ if x == lead) == 1): continue
                trial = units_[:k] + [(f, e + d)] + units_[k + 1:]
                o = off(trial)
                if best is None or o < best[0]: best = (o, trial)
        if best is None or best[0] >= here: break
        units_ = best[1]
    return sorted(units_, key=lambda u: (u[0], -u[1]))
# Many small enemies beat an army far stronger on paper (a big unit wastes most of a blow on a small one), which
# made a few levels stop players for dozens of tries: a level's field is kept to a few bigger enemies instead.
def max_enemies(n): return SLOTS if n <= 5 else 16 if n % 10 == 0 else 14

def compact(units_, cap):
    """The same enemies with the weakest equal pairs joined into one of the next evolution until at most cap remain
    (about the same strength: two of an evolution hold 2 shares of hit points, one of the next 2.2)."""
    units_ = sorted(units_, key=lambda u: (u[1], u[0]))
    while len(units_) > cap:
        pair = next(((k, k + 1) for k in range(len(units_) - 1) if units_[k] == units_[k + 1]), (0, 1))
        f, e = units_[pair[1]]
        del units_[pair[1]]; del units_[pair[0]]
        units_.append((f, min(14, e + 1)))
        units_.sort(key=lambda u: (u[1], u[0]))
    return sorted(units_, key=lambda u: (u[0], -u[1]))

if "--fit-bands" in args:
    # every banded policy's first tries at once; --from N as with --fit
    adjust = fit_bands(args[args.index("--fit-bands") + 1], adjust, int(args[args.index("--from") + 1]) if "--from" in args else 6)
    print("fitted the levels to the bands of the simulation's policies")
elif "--fit" in args:
    # --from N fits only levels N and later (the earlier ones keep what a shorter run measured)
    adjust = fit(args[args.index("--fit") + 1], adjust, curve, int(args[args.index("--from") + 1]) if "--from" in args else 6)
    print("fitted the levels to the simulation")
if "--fit" in args and "--calibrate" in args:
    # after a fit, --calibrate DIR --extend only adds the army of levels no run had reached (the fit set the rest)
    measured, _, best_m = calibrate(args[args.index("--calibrate") + 1], adjust)
    measured = {k: v for k, v in measured.items() if k not in curve}
    curve = dict(curve); curve.update(measured)
    best_seen = dict(best_seen); best_seen.update({k: v for k, v in best_m.items() if k not in best_seen})
    print("took the army of %d new levels" % len(measured))
elif "--calibrate" in args or "--nudge" in args:
    # --calibrate takes the measured army and nudges the levels; --nudge only nudges, the army staying as it was
    flag = "--calibrate" if "--calibrate" in args else "--nudge"
    # --ease only makes levels easier: the last rounds, once the hard levels are where they should be
    measured, adjust, best_m = calibrate(args[args.index(flag) + 1], adjust, ease_only="--ease" in args)
    if flag == "--calibrate":
        # --extend keeps the army of levels already measured and adds the new ones (a longer run reaching further)
        if "--extend" in args: measured = {k: v for k, v in measured.items() if k not in curve}
        curve = dict(curve); curve.update(measured)
        best_seen = dict(best_seen); best_seen.update(best_m)
        print("calibrated %d levels from the simulation" % len(measured))

# The strongest army the grid can hold by merging (fifteen e10, half of each family) and a few e11 from gems:
# past it the curve can only wander, so the late levels vary their mixes around it.
ARMY_CAP = math.log2(strength([(0, 9)] * 8 + [(1, 9)] * 7)) + 0.8

def best_at(n):
    """The skipper's best evolution (1-based) at level n: measured, else a model."""
    if n in best_seen: return best_seen[n]
    known = [k for k in best_seen if k < n]
    if known: return min(10.0, best_seen[max(known)] + (n - max(known)) / 8.0)
    return min(10.0, 2 + n / 7.0)

# Levels no simulation has reached yet start from the correction their kind (wall, breather, other) needed on
# the last twenty levels that had one.
def kind(n): return "wall" if n % 10 == 0 else "breather" if n % 10 == 1 else "other"
# Levels past the last one a simulation measured start 0.8 easier than the margin says: there the army no longer
# grows (a full grid of units that do not pair up), and four-hour runs lost every try at level 62 at -0.24 and +0.06.
last_measured = max((k for k in curve), default=0)
prior = {n for n in range(max(6, last_measured + 1), LEVELS + 1)}
for n in prior: adjust[n] = 0.8

p = P()
p.add(0, 0); p.add(1, 0); p.coins = 30
army_log2 = {}
seen = set(); pattern_at = {}
news = set(); tops = set(); used = set()   # levels that bring something new; (pattern, top unit) pairs and patterns met
introduced = 1   # patterns in play so far (a new one every ten levels, on the fifth)
for L in range(LEVELS):
    n = L + 1
    if L == 1:
        p.coins -= 2; p.add(0, 0); p.merge_all()
        p.shop(L)
    elif L > 1:
        p.shop(L)
    S_p = strength(p.army)
    if curve and n in curve: a2 = curve[n]
    elif curve and any(k < n for k in curve):
        known = sorted(k for k in curve if k < n and k >= 3)
        last = known[-1]
        span = [k for k in known if k > last - 10]
        # past the measured levels the army grows slowly: the grid fills with units that no longer pair up
        a2 = curve[last] + 0.02 * (n - last)
    else: a2 = math.log2(S_p)
    a2 = min(a2, ARMY_CAP + 0.02 * max(0, n - 60))   # gems keep adding e11 a little past the cap
    army_log2[n] = a2
    n_want = min(max_enemies(n) - 3, 1 + (min(L, 45) * 2) // 3) + (3 if n % 10 == 0 else 0)
    # a new pattern every five levels up to the ninth, then every ten (the walls bring theirs between)
    if L > 2 and introduced < len(PATTERNS) and (n % 5 == 3 if introduced < 9 else n % 10 == 3): introduced += 1
    if L == 0: enemies = [(0, 0)]; pattern = "line"
    elif L == 1: enemies = [(0, 1)]; pattern = "line"
    else:
        S_target = 2 ** (a2 - margin(n) - adjust.get(n, 0.0))
        if n % 10 == 0:
            pattern = WALLS[(n // 10 - 1) % len(WALLS)]
        elif n <= 5:
            pattern = "line"
        else:
            pool = PATTERNS[:introduced]
            # the newest pattern on its first level, else a turn through those in play, never twice running
            pattern = PATTERNS[introduced - 1] if pattern_at.get(n - 1) and PATTERNS[introduced - 1] not in used else pool[(n * 7) % len(pool)]
            if pattern_at.get(n - 1) == pattern: pattern = pool[(pool.index(pattern) + 1) % len(pool)]
            # four levels with nothing new: this one brings a mix not met before (a pattern around a new top unit)
            if not any(m in news for m in range(n - 4, n)):
                for cand in pool:
                    trial = make_enemies(S_target, n_want, cand)
                    if (cand, max(e for _, e in trial)) not in tops: pattern = cand; break
                else:
                    if introduced < len(PATTERNS): introduced += 1; pattern = PATTERNS[introduced - 1]
        # the warm-up's levels bring an archer among three or four, so the first battles cost a unit or two
        if n > 5 and n in kept and kept[n][0] == pattern: enemies = nudge_enemies(compact(kept[n][1], max_enemies(n)), S_target)
        else: enemies = None
        # a kept level that no longer brings anything new where it must takes a fresh mix of its pattern
        if enemies is not None and not any(m in news for m in range(n - 4, n)) and (pattern, max(e for _, e in enemies)) in tops and n % 10:
            enemies = None
        if enemies is None: enemies = make_enemies(S_target, n_want, pattern, min_n=3 if n <= 5 else 1, max_n=4 if n <= 5 else max_enemies(n))
        # no two levels alike: move one enemy a step until the list is new
        k = 0
        while tuple(enemies) in seen and k < 40:
            f, e = enemies[k % len(enemies)]
            enemies[k % len(enemies)] = (f, max(0, e - 1) if k % 2 else min(14, e + 1))
            enemies = sorted(enemies, key=lambda u: (u[0], -u[1])); k += 1
    seen.add(tuple(enemies)); pattern_at[n] = pattern
    top_pair = (pattern, max(e for _, e in enemies))
    if n % 10 == 0 or (n <= 33 and (n - 1) % 3 == 0) or top_pair not in tops or pattern not in used: news.add(n)
    tops.add(top_pair); used.add(pattern)
    S_e = strength(enemies)
    d = S_e / S_p
    ehp = sum(stat(f, e)[0] for f, e in enemies)
    if d < 1: income = rate(L) * p.H * p.A * ehp * 1.1
    else:
        income = rate(L) * p.H * p.A * ehp * 0.6
        p.coins += int(income); p.shop(L); income = rate(L) * p.H * p.A * ehp * 1.1
    p.coins += int(income)
    # Gems: over about five levels they buy a unit two below the top of the summon list (walls pay double).
    b = best_at(n)
    gem = 5 if n <= 3 else max(5, int(round(gem_cost(max(0, int(round(b)) - 2)) / 5.0)))
    if n % 10 == 0: gem *= 2
    p.gems += gem
    levels.append({"name": NAMES[L], "gem": gem, "pattern": pattern,
                   "enemies": [{"animal_type": "animal" if f == 0 else "human", "evolution": "e%d" % (e + 1)} for f, e in enemies]})
    report.append((n, round(a2, 2), margin(n) if L > 1 else 0.0, adjust.get(n, 0.0), round(a2 - math.log2(S_e), 2), len(enemies), max(e for _, e in enemies) + 1, pattern, gem))

# Something new at least every five levels: a wall, a new map (every third level up to the last map), a pattern
# not met before or a pattern around a top unit not met with it before.
gaps = [n for n in range(1, LEVELS - 3) if not any(m in news for m in range(n, n + 5))]
if gaps: print("warning: five levels without anything new from", gaps[:10])
assert len(set(tuple((e["animal_type"], e["evolution"]) for e in lv["enemies"]) for lv in levels)) == LEVELS, "two levels alike"

with open(curve_path, "w") as fh:
    fh.write("# army_log2: log2 strength (hit points times damage, summed) of the skipper's army at its first try,\n")
    fh.write("#   measured by a simulation (measured yes) or carried on from the last measured levels\n")
    fh.write("# margin: the design's log2 of army over enemies; adjust: this level's own correction from the\n")
    fh.write("#   simulated win rates; actual: the margin the generated enemies give; best: the skipper's best evolution\n")
    fh.write("#   prior: the correction is carried over from the last levels of its kind that a simulation reached\n")
    fh.write("level\tarmy_log2\tmeasured\tmargin\tadjust\tactual\tbest\tpattern\tgem\tprior\n")
    for r in report:
        fh.write("%d\t%.3f\t%s\t%.2f\t%.2f\t%.2f\t%s\t%s\t%d\t%s\n" % (r[0], r[1], "yes" if r[0] in curve else "no", r[2], r[3], r[4],
                 ("%.1f" % best_seen[r[0]]) if r[0] in best_seen else "", r[7], r[8], "yes" if r[0] in prior else "no"))
for r in report: print("lvl %3d  army log2 %6.2f  margin %5.2f %+5.2f  actual %5.2f  enemies %2d  max e%d  %-8s gem %d" % r)
json.dump(units, open(OUT + "/units.json", "w"), indent=1)
json.dump(layout, open(OUT + "/layout.json", "w"), indent=1)
with open(OUT + "/levels.json", "w") as fh:
    fh.write('{\n "levels": [\n')
    for i, lv in enumerate(levels):
        en = ", ".join('{"animal_type": "%s", "evolution": "%s"}' % (e["animal_type"], e["evolution"]) for e in lv["enemies"])
        fh.write('  {"name": %s, "gem": %d, "enemies": [%s]}%s\n' % (json.dumps(lv["name"]), lv["gem"], en, "," if i < len(levels) - 1 else ""))
    fh.write(' ]\n}\n')
