#!/usr/bin/env python3
"""Writes the nineteen game tables (tab-separated) from the design below.

Run from anywhere: python3 tools/TableGen/gen_tables.py [--out DIR]
The .txt tables are committed; change numbers here and regenerate.
--out writes them elsewhere (the tests compare that with the committed tables).
"""
import os, sys

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "TaviGame", "Resources", "GameData", "TableData"))
if len(sys.argv) == 3 and sys.argv[1] == "--out":
    OUT = sys.argv[2]
elif len(sys.argv) != 1:
    sys.exit("usage: gen_tables.py [--out DIR]")
os.makedirs(OUT, exist_ok=True)

def fmt(v):
    if isinstance(v, bool):
        return "1" if v else "0"
    if isinstance(v, float):
        s = ("%.3f" % v).rstrip("0").rstrip(".")
        return s if s not in ("", "-0") else "0"
    if isinstance(v, (list, tuple)):
        return ",".join(fmt(x) for x in v)
    return str(v)

def write(name, rows):
    with open(os.path.join(OUT, name + ".txt"), "w", encoding="utf-8", newline="\n") as f:
        for r in rows:
            cells = [fmt(c) for c in r]
            assert cells[0] != "" and cells[-1] != "", (name, cells)
            f.write("\t".join(cells) + "\n")

# ---------------------------------------------------------------- species
# role, element ; five species per tier, every tier mixes roles
SPECIES = [
    # tier 0
    ("brawler", "Neutral"), ("tank", "Rock"), ("archer", "Nature"), ("mage", "Fire"), ("support", "Light"),
    # tier 1
    ("freezer", "Ice"), ("assassin", "Shadow"), ("artillery", "Rock"), ("piercer", "Nature"), ("brawler", "Neutral"),
    # tier 2
    ("stunner", "Thunder"), ("tank", "Nature"), ("archer", "Nature"), ("mage", "Fire"), ("support", "Nature"),
    # tier 3
    ("freezer", "Ice"), ("assassin", "Shadow"), ("artillery", "Fire"), ("piercer", "Thunder"), ("stunner", "Thunder"),
    # tier 4 (each has a skill)
    ("brawler", "Fire"), ("tank", "Rock"), ("mage", "Ice"), ("support", "Light"), ("assassin", "Shadow"),
]

TIER_ATK = [20, 34, 56, 90, 140]
TIER_DEF = [4, 7, 12, 20, 32]
TIER_HP = [220, 380, 620, 1000, 1550]

# attack, defence, hp multipliers; range; walk speed; cooldown; crit
ROLE = {
    "brawler":   dict(a=1.00, d=1.00, h=1.00, rng=1.2, spd=1.3, cd=1.2, crit=0.10),
    "tank":      dict(a=0.60, d=1.60, h=1.80, rng=1.1, spd=1.0, cd=1.5, crit=0.0),
    "archer":    dict(a=0.90, d=0.60, h=0.70, rng=6.0, spd=1.1, cd=1.6, crit=0.10),
    "piercer":   dict(a=0.80, d=0.60, h=0.70, rng=5.0, spd=1.1, cd=2.0, crit=0.05),
    "artillery": dict(a=1.00, d=0.50, h=0.65, rng=7.0, spd=0.9, cd=2.6, crit=0.05),
    "mage":      dict(a=0.85, d=0.60, h=0.70, rng=3.5, spd=1.0, cd=2.2, crit=0.05),
    "support":   dict(a=0.50, d=0.80, h=0.90, rng=4.0, spd=1.0, cd=1.6, crit=0.0),
    "freezer":   dict(a=0.75, d=0.70, h=0.80, rng=5.0, spd=1.0, cd=1.8, crit=0.05),
    "stunner":   dict(a=0.85, d=0.90, h=0.90, rng=1.3, spd=1.2, cd=1.4, crit=0.05),
    "assassin":  dict(a=1.30, d=0.50, h=0.60, rng=1.1, spd=1.8, cd=0.9, crit=0.35),
}

HIT_TONE = {"brawler": "Hit_Punch", "tank": "Hit_Punch", "archer": "Hit_Arrow", "piercer": "Hit_Arrow",
            "artillery": "Hit_Rock", "mage": "Hit_Magic", "support": "Hit_Magic", "freezer": "Hit_Ice",
            "stunner": "Hit_Thunder", "assassin": "Hit_Slash"}
ELEMENT_HIT = {"Fire": "Hit_Fire", "Ice": "Hit_Ice", "Thunder": "Hit_Thunder", "Rock": "Hit_Rock"}
SHOT = {"archer": ("Shot_Arrow", "Arrow"), "piercer": ("Shot_Bolt", "Bolt"), "artillery": ("Shot_Rock", "Rock"),
        "freezer": ("Shot_Ice", "IceShard")}
ELEMENT_SHOT = {"Fire": ("Shot_Fire", "FireBall"), "Ice": ("Shot_Ice", "IceShard"), "Light": ("Shot_Orb", "EnergyOrb"),
                "Shadow": ("Shot_Orb", "EnergyOrb"), "Thunder": ("Shot_Bolt", "Bolt")}

ROLES = list(ROLE.keys())
SELL = [50, 200, 550, 1500, 4000]
COMPOSE_COST = [0, 200, 600, 1800, 5000]
# cumulative percent thresholds along the five candidates of a tier; the rest of 100 is a failed compose
# tier 1 never fails: the tutorial's first compose must leave the player a monster
COMPOSE_CHANCE = [None, [20, 40, 60, 80, 100], [17, 34, 51, 68, 85], [16, 32, 48, 64, 80], [15, 30, 45, 60, 75]]
MAX_LEVEL = 20
# a stage pays this much more than the one before it
REWARD_GROWTH = 1.085

def mid(i): return str(100 + i)
def tier(i): return i // 5

def stats(i, factor):
    t = tier(i); r = ROLE[SPECIES[i][0]]
    return (max(1, round(TIER_ATK[t] * r["a"] * factor)), max(0, round(TIER_DEF[t] * r["d"] * factor)),
            max(1, round(TIER_HP[t] * r["h"] * factor)))

def level_factor(level):
    return 0.5 + 0.08 * (level - 2)

# ---------------------------------------------------------------- buffs, AI
BUFFS = [
    # id, type, value, duration, interval
    ("B_DEF1", 14, 8, 5.0, 99),  ("B_DEF2", 14, 20, 6.0, 99), ("B_DEF3", 14, 40, 6.0, 99),
    ("B_ATK1", 13, 15, 5.0, 99), ("B_ATK2", 13, 40, 6.0, 99),
    ("B_SLOW1", 11, 30, 2.0, 99), ("B_SLOW2", 11, 45, 2.5, 99),
    ("B_HEAL1", 12, 12, 3.5, 1.0), ("B_HEAL2", 12, 45, 3.5, 1.0), ("B_HEAL3", 12, 90, 4.5, 1.0),
    ("B_FRZ1", 15, 0, 1.2, 99), ("B_FRZ2", 15, 0, 1.8, 99),
    ("B_DIZ1", 16, 0, 1.0, 99), ("B_DIZ2", 16, 0, 1.5, 99), ("B_DIZ3", 16, 0, 2.0, 99),
]
AIS = [("AI_CALM", 0, 0, 0, 0.0, 0.0, "Walk"), ("AI_DODGE", 2, 30, 0, 0.8, 1.5, "Run"), ("AI_SKIRMISH", 3, 45, 0, 1.0, 2.0, "Run")]

# ---------------------------------------------------------------- attacks, projectiles, boxes
attacks, projectiles, boxes = [], [], []

# effects registered by the fight scene: a hit spark on the target, a burst where a box opens
HIT_FX = {e: "Hit_" + e for e in ("Neutral", "Fire", "Ice", "Nature", "Rock", "Thunder", "Shadow", "Light")}
BURST_FX = {"Fire": "Burst_Fire", "Ice": "Burst_Ice", "Rock": "Burst_Rock", "Thunder": "Burst_Thunder"}
def hit_fx(element): return HIT_FX.get(element, "Hit_Neutral")
def burst_fx(element): return BURST_FX.get(element, "Burst_Neutral")

def box(bid, rate, team, count, shape, offset, size, buff="-1", tone="-1", shift=0.25, hold=0.2, shake=(0, 0),
        pause=False, delay=0.0, duration=0.12, fx="-1", hit="-1", fx_time=-1):
    # team: 4 opponents, 1 the owner only, 7 owner and teammates without damage
    # fx opens with the box (its own length when fx_time < 0); hit plays on each pushed target (shift > 0 only)
    boxes.append([bid, rate, 1, team, count, shape, offset, size, fx, 0, 0, (0, 0), 0, fx_time, 1, delay, duration,
                  0, 0, 0, 0, 0.15 if shift > 0 else 0, shift, 0, hold, hit if shift > 0 else "-1", buff, tone,
                  shake[0], shake[1], pause])

def proj(pid, path, passthrough, passnumber, shape, size, speed, distance, boxes_ids, tone, sprite, delay=0.3,
         rotate=1, remain=False):
    projectiles.append([pid, path, 4, 1, rotate, passthrough, passnumber, (0.3, 0.0), shape, size, 0, (0, 0), delay,
                        distance, speed, 0, 0, "-1", 1, 0, "|".join(boxes_ids), tone, sprite, remain])

def attack(aid, kind, name, desc, prop, segments, anim, cd, cd_before=False, pause=0.0):
    attacks.append([aid, kind, name, desc, "-1", "-1", prop, segments, anim, cd_before, cd, 1, 1, "-1", 0, 0, 0, pause])

monster_attacks = {}
for i, (role, element) in enumerate(SPECIES):
    m = mid(i); t = tier(i); r = ROLE[role]
    tone = ELEMENT_HIT.get(element, HIT_TONE[role]) if role in ("mage", "artillery") else HIT_TONE[role]
    a1 = "A%s_1" % m; a2 = "-1"; sk = "-1"
    name_key = str(1200 + ROLES.index(role)); desc_key = str(1210 + ROLES.index(role))
    grow = 1 + 0.15 * t
    if role in ("brawler", "tank", "stunner", "assassin"):
        box("D%s_1" % m, 1.0, 4, 1, 0, (0.45, 0.0), (1.3 * grow, 1.4), tone=tone, shift=0.3 if role != "assassin" else 0.15,
            pause=True, delay=0.25, hit=hit_fx(element))
        attack(a1, 0, name_key, desc_key, 1, ["D%s_1" % m], "Attack", r["cd"])
    elif role in ("archer", "piercer", "freezer", "artillery"):
        sound, sprite = SHOT[role]
        if element in ELEMENT_SHOT and role in ("artillery",):
            sound, sprite = ELEMENT_SHOT[element]
        if role == "archer":
            box("D%s_1" % m, 1.0, 4, 1, 0, (0, 0), (0.6, 0.6), tone=tone, shift=0.15, hit=hit_fx(element))
            proj("P%s_1" % m, 0, 0, 1, 0, (0.18, 0.18), 10.0, 9.0, ["D%s_1" % m], sound, sprite)
        elif role == "piercer":
            box("D%s_1" % m, 0.8, 4, 0, 0, (0, 0), (0.7, 0.7), tone=tone, shift=0.1, hit=hit_fx(element))
            proj("P%s_1" % m, 2, 1, 3 + t // 2, 1, (0.5, 0.25), 8.0, 7.0, ["D%s_1" % m], sound, sprite)
        elif role == "freezer":
            box("D%s_1" % m, 0.8, 4, 1, 0, (0, 0), (0.8, 0.8), buff="B_FRZ1" if t < 3 else "B_FRZ2", tone="Hit_Ice", shift=0.05,
                fx="Burst_Ice", hit="Hit_Ice")
            proj("P%s_1" % m, 0, 0, 1, 0, (0.2, 0.2), 7.0, 8.0, ["D%s_1" % m], sound, sprite)
        else:
            box("D%s_1" % m, 1.0, 4, 0, 0, (0, 0), (2.0 + 0.2 * t, 2.0), tone=tone, shift=0.3, shake=(0.08, 0.15), duration=0.15,
                fx=burst_fx(element), hit=hit_fx(element))
            proj("P%s_1" % m, 1, 2, 0, 0, (0.25, 0.25), 8.0, 10.0, ["D%s_1" % m], sound, sprite, delay=0.4)
        attack(a1, 0, name_key, desc_key, 0, ["P%s_1" % m], "Attack", r["cd"])
    elif role == "mage":
        box("D%s_1" % m, 0.9, 4, 0, 0, (2.2, 0.0), (2.0 + 0.2 * t, 2.0), buff="B_SLOW1" if t < 3 else "B_SLOW2", tone=tone,
            shift=0.1, delay=0.35, duration=0.3, fx=burst_fx(element), hit=hit_fx(element))
        attack(a1, 0, name_key, desc_key, 1, ["D%s_1" % m], "Attack", r["cd"])
    elif role == "support":
        box("D%s_1" % m, 1.0, 4, 1, 0, (0.4, 0.0), (1.2, 1.3), tone="Hit_Magic", shift=0.1, delay=0.25, hit=hit_fx(element))
        attack(a1, 0, name_key, desc_key, 1, ["D%s_1" % m], "Attack", r["cd"])
    # second attacks are of the Skill kind, fired by the AI on their cooldown
    sec_name = str(1220 + ROLES.index(role)); sec_desc = str(1230 + ROLES.index(role))
    if t < 4:
        if role == "tank":
            box("D%s_2" % m, 1.0, 1, 0, 0, (0, 0), (1.0, 1.0), buff=["B_DEF1", "B_DEF1", "B_DEF2", "B_DEF3"][t], tone="Buff_Up", shift=0, hold=0)
            a2 = "A%s_2" % m; attack(a2, 1, sec_name, sec_desc, 1, ["D%s_2" % m], "Attack", 8.0, cd_before=True)
        elif role == "support":
            box("D%s_2" % m, 1.0, 7, 0, 0, (0, 0), (6.0, 3.0), buff=["B_HEAL1", "B_HEAL1", "B_HEAL2", "B_HEAL3"][t], tone="Hit_Heal",
                shift=0, hold=0, duration=0.2)
            a2 = "A%s_2" % m; attack(a2, 1, sec_name, sec_desc, 1, ["D%s_2" % m], "Attack", 6.0, cd_before=True)
        elif role == "stunner":
            box("D%s_2" % m, 1.2, 4, 0, 0, (0.6, 0.0), (2.0, 1.6), buff=["B_DIZ1", "B_DIZ1", "B_DIZ1", "B_DIZ2"][t], tone="Buff_Stun",
                shift=0.2, shake=(0.06, 0.12), delay=0.3, fx="Burst_Thunder", hit=hit_fx(element))
            a2 = "A%s_2" % m; attack(a2, 1, sec_name, sec_desc, 1, ["D%s_2" % m], "Attack", 6.0, cd_before=True)
        elif role == "brawler" and t >= 1:
            box("D%s_2" % m, 0.0, 1, 0, 0, (0, 0), (1.0, 1.0), buff="B_ATK1", tone="Buff_Up", shift=0, hold=0)
            a2 = "A%s_2" % m; attack(a2, 1, sec_name, sec_desc, 1, ["D%s_2" % m], "Attack", 9.0, cd_before=True)
    else:
        k = i - 20; sk = "S%s" % m; sname = str(1240 + k); sdesc = str(1250 + k)
        if k == 0:   # Drakion: a fire breath sweeping the line in front
            segs = []
            for n in range(3):
                b = "D%s_S%d" % (m, n); segs.append(b)
                box(b, 1.6, 4, 0, 1, (1.5 + n * 1.2, 0.0), (2.4, 2.2), tone="Hit_Fire" if n else "Skill_Boom", shift=0.4,
                    shake=(0.15, 0.25), delay=0.3 if n == 0 else 0.2, duration=0.2, fx="Burst_Fire", hit="Hit_Fire")
            attack(sk, 1, sname, sdesc, 1, segs, "Skill", 12.0, cd_before=True, pause=1.0)
        elif k == 1: # Titanox: a hammer quake that stuns everyone near
            box("D%s_S0" % m, 1.2, 4, 0, 0, (0.5, 0.0), (5.0, 3.0), buff="B_DIZ3", tone="Skill_Boom", shift=0.5, shake=(0.25, 0.4),
                delay=0.4, duration=0.2, fx="Burst_Rock", hit="Hit_Rock")
            box("D%s_S1" % m, 1.0, 1, 0, 0, (0, 0), (1.0, 1.0), buff="B_DEF3", tone="Buff_Up", shift=0, hold=0)
            attack(sk, 1, sname, sdesc, 1, ["D%s_S0" % m, "D%s_S1" % m], "Skill", 12.0, cd_before=True, pause=1.0)
        elif k == 2: # Frostqueen: ice bursts on three spots that freeze
            segs = []
            for n in range(3):
                b = "D%s_S%d" % (m, n); segs.append(b)
                box(b, 1.4, 4, 0, 0, (2.0 + n * 1.5, 0.3 * (n - 1)), (2.6, 2.6), buff="B_FRZ2", tone="Hit_Ice" if n else "Skill_Boom",
                    shift=0.2, shake=(0.1, 0.2), delay=0.35 if n == 0 else 0.25, duration=0.25, fx="Burst_Ice", hit="Hit_Ice")
            attack(sk, 1, sname, sdesc, 1, segs, "Skill", 12.0, cd_before=True, pause=1.0)
        elif k == 3: # Solphoenix: a sunburst that heals the whole team and scorches the foes in front
            box("D%s_S0" % m, 1.0, 7, 0, 0, (0, 0), (12.0, 4.0), buff="B_HEAL3", tone="Hit_Heal", shift=0, hold=0, duration=0.2)
            box("D%s_S1" % m, 1.2, 4, 0, 0, (1.5, 0.0), (3.0, 2.4), tone="Skill_Boom", shift=0.3, shake=(0.1, 0.2), delay=0.2,
                duration=0.2, fx="Burst_Neutral", hit="Hit_Light")
            attack(sk, 1, sname, sdesc, 1, ["D%s_S0" % m, "D%s_S1" % m], "Skill", 12.0, cd_before=True, pause=1.0)
        else:        # Voidreaper: two wide scythe sweeps through every enemy in front
            segs = []
            for n in range(2):
                b = "D%s_S%d" % (m, n); segs.append(b)
                box(b, 2.0, 4, 0, 0, (0.9, 0.0), (3.2, 2.4), tone="Hit_Slash" if n else "Skill_Boom", shift=0.3,
                    shake=(0.1, 0.2), delay=0.3 if n == 0 else 0.25, duration=0.15, hit="Hit_Shadow")
            attack(sk, 1, sname, sdesc, 1, segs, "Skill", 12.0, cd_before=True, pause=1.0)
    monster_attacks[m] = (a1, a2, sk)

# ---------------------------------------------------------------- monsters, NPCs
monsters, npcs = [], []
for i, (role, element) in enumerate(SPECIES):
    m = mid(i); t = tier(i); r = ROLE[role]
    a1, a2, sk = monster_attacks[m]
    warn = max(8.0, r["rng"] + 4.0)
    monsters.append([m, t, str(1000 + i), str(1100 + i), 1, 0.5, 1, r["spd"], r["spd"] * 0.8, warn, r["spd"] * 1.25, "Run",
                     [r["rng"]], "Monster_" + m, a1, a2, sk, 0, 1.0, "-1", "Monster_Die", 0, SELL[t],
                     round(0.8 + 0.08 * t + (0.1 if role == "tank" else 0), 2), r["crit"]])
    ai = "AI_SKIRMISH" if role in ("assassin",) else ("AI_DODGE" if role in ("archer", "piercer", "artillery", "mage") else "-1")
    drop = "3000%d" % t
    at, de, hp = stats(i, 1.0)
    npcs.append([m + "01", m, at, de, hp, ai, "default", drop, 0.0])
    for lv in range(2, MAX_LEVEL + 1):
        at, de, hp = stats(i, level_factor(lv))
        npcs.append(["%s%02d" % (m, lv), m, at, de, hp, ai, "default", drop, 0.5])

# ---------------------------------------------------------------- stages
def enemy(i, lv): return "%s%02d" % (mid(i), min(MAX_LEVEL, max(2, lv)))

# each chapter draws from these tiers: roughly the tiers a player who keeps composing holds by then
CHAPTER_TIERS = [[0], [0, 1], [1, 2], [2, 3], [3, 4]]
CHAPTERS = 5
# tuned with the career simulator (--simulate-career): a stage's enemies grow in number through a chapter
# (the player unlocks places) and in level (the player composes); each chapter starts a little below where
# the last one ended, so a new chapter opens with a few wins before the next wall
CHAPTER_COUNT = [(2, 5), (4, 7), (4, 7), (5, 8), (6, 9)]
CHAPTER_LEVEL = [(3, 6), (5, 9), (4, 6), (4, 9), (3, 5)]
stages, chapters = [], []
stage_no = 0
def pick(pool, n, seed):
    return [pool[(seed * 7 + k * 3) % len(pool)] for k in range(n)]

for c in range(CHAPTERS):
    ids = [str(1001 + c * 10 + s) for s in range(10)]
    pool = [i for i in range(25) if tier(i) in CHAPTER_TIERS[c]]
    top = [i for i in pool if tier(i) == max(CHAPTER_TIERS[c])]
    for s in range(10):
        n = stage_no
        sid = ids[s]
        waves_n = 1 if n < 3 else (2 if n < 15 else 3)
        c0, c1 = CHAPTER_COUNT[c]
        l0, l1 = CHAPTER_LEVEL[c]
        size = c0 + (c1 - c0) * s // 9
        lv = l0 + (l1 - l0) * s // 9
        waves = []
        for w in range(3):
            if w >= waves_n:
                waves.append(["-1"]); continue
            count = min(12, size + w - (waves_n - 1))
            chosen = pick(pool, max(1, count), n + w)
            if s >= 7 and w == waves_n - 1:   # the closing waves bring the chapter's strongest tier
                chosen = chosen[:-2] + pick(top, 2, n)
            waves.append([enemy(i, lv + (1 if w == waves_n - 1 else 0)) for i in chosen])
        if n == 0:   # the first battle: one tier-1 monster (or a single bought tier-0 one) must win it
            waves[0] = [enemy(0, 2), enemy(2, 2)]
        preview = sorted({e[:3] for wv in waves for e in wv if e != "-1"})
        reward = int(round(100 * REWARD_GROWTH ** n / 10.0) * 10)
        nxt = str(int(sid) + 1) if n < CHAPTERS * 10 - 1 else "-1"
        stages.append([sid, reward, waves_n, ",".join([str(c + 1)] * waves_n), waves[0], waves[1], waves[2],
                       "Texture/Map/Chapter%d" % (c + 1), nxt, str(2001 + n // 2), preview])
        stage_no += 1
    # the map column counts layouts and pictures from 0, the way the map screen indexes them
    chapters.append([str(c + 1), ids, 0, 0, str(c)])

ENDLESS = 40
for e in range(ENDLESS):
    sid = str(2000 + e)
    t_hi = min(4, e // 8); pool = [i for i in range(25) if tier(i) <= t_hi and tier(i) >= max(0, t_hi - 2)]
    count = min(12, 3 + e // 3)
    lv = 2 + e // 2
    wave = [enemy(i, lv) for i in pick(pool, count, e)]
    nxt = str(2000 + e + 1) if e < ENDLESS - 1 else "-1"
    stages.append([sid, 0, 1, str(e // 8 % 5 + 1), wave, ["-1"], ["-1"], "Texture/Map/Chapter1", nxt, "2100",
                   sorted({x[:3] for x in wave})])

# ---------------------------------------------------------------- drops, compose, places, globals
drops = []
for t in range(5):
    base = [5, 8, 12, 20, 30][t]
    drops += [["3000%d1" % t, 0, base, 0.5], ["3000%d2" % t, 0, base * 2, 0.3], ["3000%d3" % t, 0, base * 5, 0.1]]

compose = []
for i in range(5, 25):
    t = tier(i); k = i % 5
    compose.append([mid(i), t, t - 1, t - 1, COMPOSE_COST[t], COMPOSE_CHANCE[t][k]])

PLACE_GOLD = [0, 0, 0, 500, 1000, 2000, 3500, 5000, 8000, 12000, 18000, 25000]
PLACE_ADS = [0, 0, 0, 1, 2, 3, 4, 5, 6, 8, 10, 12]
places = [[str(k + 1), k < 3, PLACE_GOLD[k], 0, PLACE_ADS[k]] for k in range(12)]

offsets = [0, 1.3, 2.6, 3.9, 0.65, 0.65, 1.95, 1.95, 3.25, 3.25, 4.55, 4.55]
globals_ = [
    ["10", offsets], ["11", offsets],
    # depth rows of the three battle lines (front, middle, back); wide enough that units sharing a line
    # still stand visibly apart, and all of them on the grass band of the battlefield art
    ["12", [-3.9, -3.4]], ["13", [-2.8, -2.2]], ["14", [-2.0, -1.6]],
    ["15", [0.82]], ["16", [1.8]], ["17", [0.3]], ["18", [100]], ["19", [300]], ["20", [150]],
]

signin = [["1", "0", -1, 100], ["2", "0", -1, 150], ["3", "1", -1, 200], ["4", "1", -1, 300], ["5", "2", -1, 400],
          ["6", "3", -1, 600], ["7", "110", 110, -1]]

packs = [("1", 1000, "9001", 0.99), ("2", 2200, "9002", 1.99), ("3", 6000, "9003", 4.99), ("4", 13000, "9004", 9.99),
         ("5", 28000, "9005", 19.99), ("6", 75000, "9006", 49.99)]
recharge = [[p[0], p[1], p[2]] for p in packs]
iap = [[p[2], "com.vexlore.coins%s" % p[0], p[3], "$%.2f" % p[3], 0, p[0]] for p in packs]
iap += [["9999", "com.vexlore.starter", 1.99, "$1.99", 0, "7"], ["9998", "com.vexlore.monsterpack", 2.99, "$2.99", 0, "6"]]
first = [["7", 3000, 112, "9999"]]

# ---------------------------------------------------------------- guide
HUB = "UIRoot/HomeSceneMainMenuView/"
LAB = "UIRoot/MonsterLabView/"
DEPLOY = "UIRoot/DeployView/"
MAP = "UIRoot/MapView/"
def step(gid, nxt, target, area, text, button=True, hand=True, rot=0, hx=60, hy=-70, bx=0, by=230, flip=False,
         mask=True, opaque=True, ended=None, jump=None):
    return [gid, nxt, 1, 0, "0", gid if ended is None else ended, jump or nxt, button, target, area, hand, rot, hx, hy, text != "-1",
            bx, by, flip, text, mask, opaque]

# A restart resumes from the hub's start of "11001": each part of the first session records the hub step that leads
# into it only when the part is over (the lab when it is left, deploy when it closes, the map when the fight starts), so
# until then the hub leads there again; a part's own steps jump along to the first one not done.
# the hub's round buttons carry their label under the icon: the hand points at the icon from above the label
ICON_HX, ICON_HY = 40, 50
guide = [
    step("11001", "11005", HUB + "library", "library", "3001", hx=ICON_HX, hy=ICON_HY, ended="-1", jump="11004"),
    # the hint beside the lab's buying hand; passed over once buying is done
    step("11005", "11002", LAB + "ShopPanel", "ShopPanel", "3002", button=False, hand=False),
    # no mask: the player drags the two monsters into the compose slots while the button is shown
    step("11002", "11010", LAB + "ComposePanel/Compose_Button", "Compose_Button", "3003", rot=180, hx=-60, hy=70, bx=-600, by=120, mask=False),
    step("11010", "11003", LAB + "ResultPanel/Result/Confirm", "Confirm", "3004", by=260),
    step("11003", "11004", LAB + "Quit_Button", "Quit_Button", "3019", bx=420, by=-260, ended="11001"),
    step("11004", "11006", HUB + "embattle", "embattle", "3005", hx=ICON_HX, hy=ICON_HY, ended="-1", jump="11008"),
    step("11006", "11007", DEPLOY + "TheArmyYouHave/Scroll/Mask/RollGrid/MonsterUnderLine0", "TheArmyYouHave", "3006"),
    step("11007", "11008", DEPLOY + "Close", "Close", "3007", hx=-40, bx=-520, by=-240, ended="11004"),
    step("11008", "14005", HUB + "OrdinaryBtn", "OrdinaryBtn", "3008", ended="-1", jump="99999"),
    step("14005", "14006", MAP + "DungeonsList/Dungeon0/ActiveButton", "Dungeon0", "3009"),
    step("14006", "99999", "UIRoot/DungeonInfoView/BG1/BG2/BG3/Confirm", "Confirm", "3010", rot=180, hx=-60, hy=70, by=900, ended="11008"),
    # the first win, and the way back
    step("15001", "99999", "UIRoot/WinView/BG/BG/BG/MainMissionPanel/Button_quit", "Button_quit", "3011"),
    step("16001", "17001", MAP + "Button_close", "Button_close", "3012", hx=-40, bx=-520, by=-240),
    step("17001", "17002", HUB + "UpperButtons/signin", "signin", "3013", button=False, hx=0, by=-300),
    step("17002", "17003", HUB + "shop", "shop", "3014", button=False, hx=ICON_HX, hy=ICON_HY, bx=-560, by=0),
    step("17003", "17004", HUB + "UpperButtons/freeGold", "freeGold", "3015", button=False, hx=0, by=-300),
    step("17004", "17005", HUB + "library", "library", "3016", button=False, hx=ICON_HX, hy=ICON_HY, bx=560, by=0),
    step("17005", "17006", HUB + "EndlessBtn", "EndlessBtn", "3017", button=False, rot=180, hx=-60, hy=70, bx=-620, by=40),
    step("17006", "99999", HUB + "OrdinaryBtn", "OrdinaryBtn", "3018", button=False, rot=180, hx=-60, hy=70, bx=-700, by=60),
]

profile = [["0", "", "", "1001", "0", 3, 500, 0]]

write("AIData", [list(a) for a in AIS])
write("BuffData", [[b[0], b[1], b[2], b[3], b[4], "Heal" if b[1] == 12 else "-1"] for b in BUFFS])
write("IapProduct", iap)
write("NPCData", npcs)
write("Profile", profile)
write("SignInData", signin)
write("RechargeData", recharge)
write("GlobalData", globals_)
write("StageData", stages)
write("ComposeData", compose)
write("BattleFieldData", places)
write("GuideData", guide)
write("MonsterData", monsters)
write("AttackData", attacks)
write("DropPackageData", drops)
write("DamageBoxData", boxes)
write("ChapterData", chapters)
write("ProjectileData", projectiles)
write("FirstPurchaseData", first)
print("wrote 19 tables to", OUT)
