#!/usr/bin/env python3
"""
Pelmora's balance sheet: writes the tables under resources/profiles, resources/fragmentProfiles and resources/itemProfiles.

Run from the repository root:  python3 tools/Pelmora.Playtest/tables/make_tables.py .
then check the result with the content test and the playtest (dotnet run --project tools/Pelmora.Playtest).
EXP_A and EXP_P (environment) scale the experience curve: level L needs EXP_A * (L - 1) ** EXP_P in total.
The written JSON is what the game reads; small edits can go straight into it, larger ones belong here.
"""
import json, os, sys

ROOT = sys.argv[1]
PROF = os.path.join(ROOT, "resources/profiles")
KS_LV, MN_LV = 8, 16
CAP = 50
P = dict(expA=float(os.environ.get("EXP_A", "17")), expP=float(os.environ.get("EXP_P", "2.7")))

WRITTEN = set()

def write(rel, obj, comment=None):
    path = os.path.join(ROOT, rel)
    WRITTEN.add(os.path.normpath(path))
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        if comment:
            f.write("// " + comment + "\n")
        json.dump(obj, f, indent=2)
        f.write("\n")

# ---------------------------------------------------------------- buildings
# (map, type, function, unlock level (0 = default), yields)
B = []
def b(m, t, fn, lv, yields=None):
    B.append(dict(map=m, type=t, fn=fn, lv=lv, yields=yields))
# The one common building, standing on every map: the depot every vehicle starts from.
b("Common", "Warehouse", "Special", 0)
# TX: ranch and grain country, where the game starts; the bakery and the meat plant host four of the six lines.
b("TX", "TaxOffice", "CurrencyCollection", 0, "TaxTX")
b("TX", "FireStation", "Landmark", 0)
b("TX", "Residence1", "Residential", 1)
b("TX", "CattleShed", "RawResource_Animal", 1, "Cow")
b("TX", "CornFarm", "RawResource_Plant", 2, "Corn")
b("TX", "Residence2", "Residential", 2)
b("TX", "ChickenCoop", "RawResource_Animal", 3, "Chicken")
b("TX", "Bakery", "Special", 3)
b("TX", "DairyFarm", "RawResource_Plant", 4, "Milk")
b("TX", "WheatFarm", "RawResource_Plant", 4, "Wheat")
b("TX", "WaltMarket", "EndSellingPoint", 4)
b("TX", "StoneQuarry", "RawResource_Mineral", 5, "Stone")
b("TX", "Residence3", "Residential", 5)
b("TX", "Creamery", "Processing", 6, "Cheese")
b("TX", "MeatPlant", "Special", 6)
b("TX", "TownHall", "Landmark", 6)
b("TX", "GroceryStore", "EndSellingPoint", 7)
b("TX", "CottonField", "RawResource_Plant", 10, "Cotton")
b("TX", "Park", "Landmark", 10)
b("TX", "CoalMine", "RawResource_Mineral", 12, "Coal")
b("TX", "Toco", "EndSellingPoint", 14)
# KS: pastures, orchards and sand; the frozen-food plant hosts the other two lines.
b("KS", "TaxOffice", "CurrencyCollection", KS_LV, "TaxKS")
b("KS", "Residence1", "Residential", KS_LV)
b("KS", "PigSty", "RawResource_Animal", KS_LV, "Pig")
b("KS", "FrozenFoodPlant", "Special", KS_LV)
b("KS", "SheepFarm", "RawResource_Animal", 9, "Sheep")
b("KS", "Residence2", "Residential", 9)
b("KS", "SandQuarry", "RawResource_Mineral", 9, "Sand")
b("KS", "VegetableFarm", "RawResource_Plant", 10, "Vegetable")
b("KS", "Mall", "EndSellingPoint", 10)
b("KS", "GlassWorks", "Processing", 11, "Glass")
b("KS", "Residence4", "Residential", 11)
b("KS", "Orchard", "RawResource_Plant", 12, "Apple")
b("KS", "Hospital", "Landmark", 12)
b("KS", "TextileMill", "Processing", 13, "Fabric")
b("KS", "ClockTower", "Landmark", 13)
b("KS", "GroceryStore", "EndSellingPoint", 14)
b("KS", "Museum", "Landmark", 14)
b("KS", "Stadium", "Landmark", 15)
# MN: forests, iron and heavy industry by the lake.
b("MN", "TaxOffice", "CurrencyCollection", MN_LV, "TaxMN")
b("MN", "Residence1", "Residential", MN_LV)
b("MN", "LumberYard", "RawResource_Plant", MN_LV, "Wood")
b("MN", "IronMine", "RawResource_Mineral", 17, "IronOre")
b("MN", "Harbor", "EndSellingPoint", 17)
b("MN", "CementPlant", "Processing", 18, "Cement")
b("MN", "Residence5", "Residential", 19)
b("MN", "SteelMill", "Processing", 20, "Steel")
b("MN", "Lighthouse", "Landmark", 20)
b("MN", "Toco", "EndSellingPoint", 22)
b("MN", "Park", "Landmark", 22)
b("MN", "FireStation", "Landmark", 24)
b("MN", "GroceryStore", "EndSellingPoint", 24)
b("MN", "Residence6", "Residential", 26)
# A second mine in KS and the MN farms, quarry and frozen-food plant. They come last so that the goods picked for the
# chains above stay as they were; each producer has a good of its own, as a good is yielded on one map only.
b("KS", "IronMine", "RawResource_Mineral", 14, "Copper")
b("MN", "StoneQuarry", "RawResource_Mineral", 18, "Granite")
b("MN", "ChickenCoop", "RawResource_Animal", 19, "Egg")
b("MN", "VegetableFarm", "RawResource_Plant", 21, "Potato")
b("MN", "FrozenFoodPlant", "Special", 23)

MAP_LV = {"Common": 1, "TX": 1, "KS": KS_LV, "MN": MN_LV}

# ---------------------------------------------------------------- products
GOODS = {  # product: (goods type, storage ratio, trip seconds, interval seconds, event-mission value)
    "Cow": ("Animal", 2, 45, 420, 5), "Pig": ("Animal", 2, 45, 420, 3), "Chicken": ("Animal", 1, 40, 360, 4),
    "Sheep": ("Animal", 2, 50, 480, 4),
    "Milk": ("Crop", 1, 30, 300, 4), "Corn": ("Crop", 1, 30, 300, 2), "Wheat": ("Crop", 1, 30, 300, 1),
    "Vegetable": ("Crop", 1, 35, 360, 2), "Apple": ("Crop", 1, 40, 420, 2), "Cotton": ("Crop", 1, 40, 420, 3),
    "Sand": ("Mineral", 1, 40, 360, 2), "Stone": ("Mineral", 1, 45, 420, 2), "IronOre": ("Mineral", 1, 55, 480, 4),
    "Coal": ("Mineral", 1, 55, 480, 4), "Wood": ("Mineral", 1, 45, 420, 3),
    "Copper": ("Mineral", 1, 55, 480, 4), "Granite": ("Mineral", 1, 50, 420, 3), "Egg": ("Animal", 1, 40, 360, 2),
    "Potato": ("Crop", 1, 35, 360, 2),
    "Cheese": ("Product", 1, 60, 540, 5), "Glass": ("Product", 1, 70, 600, 6),
    "Cement": ("Product", 1, 70, 600, 6), "Fabric": ("Product", 1, 75, 600, 7), "Steel": ("Product", 1, 80, 600, 8),
}
# Recipes: output -> (line, output amount, inputs, seconds, unlock level)
RECIPES = {
    "CornFlakes": ("CropP1", 2, {"Corn": 3}, 120, 3),
    "Flour": ("CropP1", 2, {"Wheat": 3}, 120, 4),
    "Bread": ("CropP2", 2, {"Flour": 2, "Milk": 1}, 300, 5),
    "Butter": ("CropP2", 1, {"Milk": 3}, 240, 7),
    "Steak": ("MeatP1", 1, {"Cow": 2}, 240, 6),
    "FrozenSteak": ("FrozenMeatP1", 1, {"Cow": 2}, 180, KS_LV),
    "FrozenChicken": ("FrozenMeatP1", 1, {"Chicken": 2}, 150, KS_LV),
    "FrozenPork": ("FrozenMeatP1", 1, {"Pig": 2}, 180, 9),
    "Bacon": ("MeatP1", 2, {"Pig": 2}, 240, 9),
    "FrozenMeatBox": ("FrozenMeatP2", 1, {"FrozenSteak": 1, "FrozenChicken": 1, "FrozenPork": 1}, 600, 10),
    "Sausage": ("MeatP1", 3, {"Pig": 1, "Chicken": 1, "Vegetable": 1}, 300, 11),
    "AppleJuice": ("CropP1", 2, {"Apple": 3}, 240, 12),
    "MeatPie": ("MeatP2", 2, {"Steak": 1, "Flour": 2, "Vegetable": 1}, 600, 13),
}
LINES = {"FrozenMeatP1": "FrozenFoodPlant", "FrozenMeatP2": "FrozenFoodPlant", "CropP1": "Bakery",
         "CropP2": "Bakery", "MeatP1": "MeatPlant", "MeatP2": "MeatPlant"}
MISSION_VALUE = {"FrozenSteak": 5, "FrozenChicken": 4, "FrozenPork": 5, "FrozenMeatBox": 16, "Butter": 4, "CornFlakes": 4,
                 "Flour": 2, "AppleJuice": 3, "Bread": 4, "Steak": 5, "Bacon": 3, "Sausage": 3, "MeatPie": 8}


source_of = {x["yields"]: x for x in B if x["yields"]}
for p, (gt, ratio, trip, interval, mv) in GOODS.items():
    s = source_of[p]
    write(f"resources/profiles/products/{p}.json", dict(type=p, goodsType=gt, map=s["map"], collectionSource=s["type"],
          collectionTime=trip, collectionInterval=interval, canManufacture=False, calculatedAmount=False,
          storageRatio=ratio, missionValue=mv, icon="icon_" + p))
for p, (line, amt, inp, t, lv) in RECIPES.items():
    write(f"resources/profiles/products/{p}.json", dict(type=p, goodsType="Product", map="Common", collectionSource="None",
          collectionTime=0, collectionInterval=0, canManufacture=True, calculatedAmount=True, storageRatio=1,
          missionValue=MISSION_VALUE[p], icon="icon_" + p))
for m in ("TX", "KS", "MN"):
    write(f"resources/profiles/products/Tax{m}.json", dict(type="Tax" + m, goodsType="Currency", map=m, collectionSource="TaxOffice",
          collectionTime=60, collectionInterval=1800, canManufacture=False, calculatedAmount=True, storageRatio=0,
          missionValue=0, icon="icon_Tax" + m))
    
for r, (line, amt, inp, t, lv) in RECIPES.items():
    write(f"resources/profiles/manufactures/{r}.json", dict(output=dict(product=r, amount=amt),
          inputs=[dict(product=k, amount=v) for k, v in inp.items()], time=t, manufactureType=line))
LINE_LEVELS = [(1, 2, 20), (2, 3, 45), (3, 4, 90), (4, 5, 160), (5, 6, 0)]
for line, loc in LINES.items():
    write(f"resources/profiles/manufactureLevels/{line}.json", dict(type=line, location=loc, icon="icon_" + line,
          display="display_" + line, levels=[dict(lv=lv, slots=s, canUpgrade=(c > 0), upgradeCost=dict(diamonds=c))
                                             for lv, s, c in LINE_LEVELS]))

# When each product can first be had, and on which map.
def avail():
    a = {}
    for x in B:
        if x["yields"] and not x["yields"].startswith("Tax"):
            a[x["yields"]] = (max(x["lv"], 1), x["map"])
    changed = True
    while changed:
        changed = False
        for r, (line, amt, inp, t, lv) in RECIPES.items():
            if all(i in a for i in inp):
                need = max([lv, max(LINES_LV[line], 1)] + [a[i][0] for i in inp])
                if r not in a or a[r][0] != need:
                    a[r] = (need, "Common"); changed = True
    return a
LINES_LV = {line: next(x["lv"] for x in B if x["type"] == loc) for line, loc in LINES.items()}
AV = avail()
for r, (line, amt, inp, t, lv) in RECIPES.items():
    assert AV[r][0] == lv, (r, AV[r], lv)

def goods_for(m, level):
    """Goods a mission on map m can ask for at a player level: its own map's goods and the factories' goods."""
    out = [p for p, (lv, pm) in AV.items() if lv <= level and (pm == m or pm == "Common" or m == "Common")]
    out.sort(key=lambda p: (-AV[p][0], p))
    return out

# ---------------------------------------------------------------- missions
def rewards(e, kind, lv=-1, ap=""):
    if kind == "pool":
        ex, co, k = 12 + 4 * e, 20 + 9 * e, (0, 2)
    elif kind == "build":
        ex, co, k = 14 + 5 * e, 30 + 12 * e, (1, 3)
    else:
        ex, co, k = 10 + 4 * e, 25 + 11 * e, (1, 3)
    return dict(coins_min=co, coins_max=co + co // 4 + 1, exp_min=ex, exp_max=ex + ex // 4 + 1, keys_min=k[0],
                keys_max=k[1], buildingLv=lv, buildingAp=ap)

def mission(step, mtype, e, kind, item=None, lv=-1, ap="", prereq=1, blv=None):
    m = dict(step=step, missionType=mtype, time=0, input="None", inputAmount_min=0, inputAmount_max=0,
             rewards=rewards(e, kind, lv, ap), allowVehicleRanks=["N", "R", "SR"],
             prerequisites=dict(playerLevel=prereq, buildingLevels=blv or []))
    if mtype in ("Construction", "Rescue"):
        m["time"] = min(60 + 25 * e, 1200)
    elif mtype in ("SiteSupply", "GoodsDelivery"):
        m["time"] = min(45 + 8 * e, 480)
        m["input"] = item
        lo = 4 + e if AV[item][1] != "Common" else 2 + e // 2
        m["inputAmount_min"] = lo
        m["inputAmount_max"] = lo + 3 + e // 3
    return m

# The shape of a chain by the building's function: (type, level offset, kind, building level reward)
SHAPES = {
    "Residential": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("GoodsDelivery", 1, "step", 2),
                    ("Construction", 2, "build", 3), ("GoodsDelivery", 4, "step", -1), ("GoodsDelivery", 6, "step", 4),
                    ("SiteSupply", 8, "step", -1), ("Construction", 10, "build", 5)],
    "RawResource_Animal": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("Construction", 2, "build", 2),
                           ("GoodsDelivery", 5, "step", 3)],
    "RawResource_Plant": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("Construction", 2, "build", 2),
                          ("GoodsDelivery", 5, "step", 3)],
    "RawResource_Mineral": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("Construction", 3, "build", 2),
                            ("SiteSupply", 6, "step", 3)],
    "Processing": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("Construction", 2, "build", 2),
                   ("GoodsDelivery", 5, "step", 3)],
    "Special": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("Construction", 2, "build", 2),
                ("SiteSupply", 5, "step", 3)],
    "EndSellingPoint": [("Construction", 0, "build", 1), ("GoodsDelivery", 0, "step", -1), ("GoodsDelivery", 1, "step", 2),
                        ("GoodsDelivery", 3, "step", -1), ("GoodsDelivery", 5, "step", 3), ("GoodsDelivery", 8, "step", 4)],
    "Landmark": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("Construction", 2, "build", 2),
                 ("SiteSupply", 4, "step", -1), ("Construction", 7, "build", 3)],
    "CurrencyCollection": [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", -1), ("Construction", 2, "build", 2),
                           ("SiteSupply", 5, "step", 3)],
}
# The warehouse is the first building the player works on: a short chain that opens its repeatable orders at once.
WAREHOUSE = [("Construction", 0, "build", 1), ("SiteSupply", 0, "step", 2), ("Construction", 0, "build", 3)]
RESCUE = {"FireStation", "Hospital", "Lighthouse"}
POOL_START = 100
pick_counter = [0]
def pick(m, e, prefer=None, own=None):
    cands = goods_for(m, e)
    # While a producer's chain runs its page shows the mission, not its goods, so nobody can collect from it: it never
    # asks for its own goods (a step with nothing else to ask for is built instead, see below).
    cands = [c for c in cands if c != own]
    pick_counter[0] += 1
    if not cands:
        return None
    if prefer:
        pc = [c for c in cands if GOODS.get(c, ("Product",))[0] in prefer or (prefer == ("Product",) and c in RECIPES)]
        if pc:
            cands = pc
    # Favour the newest goods, rotating through the few newest.
    window = cands[:4]
    return window[pick_counter[0] % len(window)]

PREFER = {"Residential": None, "RawResource_Animal": ("Crop",), "RawResource_Plant": ("Mineral",),
          "RawResource_Mineral": ("Mineral", "Product"), "Processing": ("Mineral",), "Special": ("Mineral",),
          "EndSellingPoint": ("Product",), "Landmark": ("Mineral", "Product"), "CurrencyCollection": ("Mineral",)}

MISSIONS = []
for x in B:
    m, t, fn, ulv = x["map"], x["type"], x["fn"], x["lv"]
    base = max(ulv, 1)
    key = t.lower()
    # Row 0 is never worked on: it only holds the look of the building while it is locked.
    steps = [mission(0, "None", 0, "step", ap=key + "_locked")]
    steps[0]["rewards"].update(coins_min=0, coins_max=0, exp_min=0, exp_max=0, keys_min=0, keys_max=0)
    shape = WAREHOUSE if t == "Warehouse" else SHAPES[fn]
    if t in RESCUE:
        shape = [("Construction", 0, "build", 1), ("Rescue", 1, "step", -1), ("SiteSupply", 2, "step", 2),
                 ("Rescue", 4, "step", -1), ("Construction", 7, "build", 3), ("Rescue", 10, "step", -1)]
        if ulv == 0:
            shape = [("Construction", 0, "build", 1), ("Rescue", 2, "step", -1), ("SiteSupply", 3, "step", 2),
                     ("Rescue", 5, "step", -1), ("Construction", 7, "build", 3), ("Rescue", 9, "step", -1)]
    for i, (mt, off, kind, blv) in enumerate(shape, start=1):
        e = base + off
        item = pick(m, e, PREFER[fn], own=x["yields"]) if mt in ("SiteSupply", "GoodsDelivery") else None
        if mt in ("SiteSupply", "GoodsDelivery") and item is None:
            # Nothing but the producer's own goods is open at this level (the first cattle shed): asking for them
            # would lock the only source of them behind its own order once the Cow a game starts with is spent.
            mt = "Construction"
        ap = f"{key}_lv{blv}" if blv > 0 else ""
        steps.append(mission(i, mt, e, kind, item, lv=blv, ap=ap, prereq=e))
    last = base + shape[-1][1]
    pool = []
    pool_types = ["GoodsDelivery", "SiteSupply", "GoodsDelivery", "Rescue" if t in RESCUE else "Construction"]
    for k, mt in enumerate(pool_types):
        # Pool steps start with no prerequisite check, so they ask for goods the player has when the chain ends.
        e = last
        item = pick(m, e, None if k == 2 else PREFER[fn]) if mt in ("SiteSupply", "GoodsDelivery") else None
        pool.append(mission(POOL_START + k, mt, e, "pool", item, prereq=last))
    MISSIONS.append(dict(fn=fn, base=base, profile=dict(building=t, map=m, missionSteps=steps, poolMissions=pool,
                                                         poolMissionStartStep=POOL_START)))
    write(f"resources/profiles/buildings/{m}_{t}.json", dict(type=t, functionType=fn, map=m, isDefault=(ulv == 0)))

# What a tap shows: a factory opens its factory page, and a producer or tax office shows its goods or tax once its
# chain is done. So a factory keeps only its locked row, and the repeatable orders of factories and producers go to
# the residences, markets and landmarks of their map (the warehouse's to TX), each to one whose chain ends by the
# order's level (else to one ending soon after it), the one with the fewest orders first.
COLLECTION = {"RawResource_Animal", "RawResource_Plant", "RawResource_Mineral", "Processing", "CurrencyCollection"}
MISSIONS.sort(key=lambda x: x["profile"]["map"] + "_" + x["profile"]["building"])
hosts = {}
for x in MISSIONS:
    if x["fn"] not in COLLECTION and x["fn"] != "Special":
        end = max([s["prerequisites"]["playerLevel"] for s in x["profile"]["missionSteps"]] + [x["base"]])
        hosts.setdefault(x["profile"]["map"], []).append((end, x["profile"]))
moved = []
for x in MISSIONS:
    if x["fn"] in COLLECTION or x["fn"] == "Special":
        moved += [(x["profile"]["map"], row) for row in x["profile"]["poolMissions"]]
        x["profile"]["poolMissions"] = []
    if x["fn"] == "Special":
        del x["profile"]["missionSteps"][1:]
for m, row in sorted(moved, key=lambda r: r[1]["prerequisites"]["playerLevel"]):
    lv = row["prerequisites"]["playerLevel"]
    hs = hosts["TX" if m == "Common" else m]
    limit = max(lv, min(end for end, _ in hs)) + 4
    end, host = min((h for h in hs if h[0] <= limit), key=lambda h: len(h[1]["poolMissions"]))
    row["prerequisites"]["playerLevel"] = max(lv, end)
    host["poolMissions"].append(row)
for x in MISSIONS:
    pm = x["profile"]
    for i, row in enumerate(pm["poolMissions"]):
        row["step"] = POOL_START + i
    write(f"resources/profiles/profiles_buildingMissions/{pm['map']}_{pm['building']}.json", pm)

# ---------------------------------------------------------------- levels and unlocks
levels = [dict(lv=1, expNeeded=0)]
for L in range(2, CAP + 1):
    levels.append(dict(lv=L, expNeeded=int(round(P["expA"] * (L - 1) ** P["expP"] / 10.0)) * 10 + 0))
# Up to level 11 the curve follows the chains (90 % of their least experience reachable at a level); the
# repeatable orders carry the levels after that, at 80 % of the curve's steps.
chain_exp = {}
for x in MISSIONS:
    if x["fn"] != "Special":
        for s in x["profile"]["missionSteps"]:
            at = max(x["base"], s["prerequisites"]["playerLevel"])
            chain_exp[at] = chain_exp.get(at, 0) + s["rewards"]["exp_min"]
CHAIN_TOP = 10
reachable = 0
for L in range(1, CHAIN_TOP + 1):
    reachable += chain_exp.get(L, 0)
    if L >= 4:
        levels[L]["expNeeded"] = min(levels[L]["expNeeded"], int(0.9 * reachable / 10) * 10)
top = levels[CHAIN_TOP]
old_top = int(round(P["expA"] * CHAIN_TOP ** P["expP"] / 10.0)) * 10
for row in levels[CHAIN_TOP + 1:]:
    row["expNeeded"] = top["expNeeded"] + int((row["expNeeded"] - old_top) * 0.8 / 10) * 10
write("resources/profiles/playerLevels.json", dict(playerLevels=levels),
      "Total experience at which each player level is reached. Levels run 1, 2, ... without gaps.")
DRIVERS = {3: 1, 5: 1, 8: 1, 11: 1, 14: 1, 16: 1, 20: 1, 25: 1, 30: 1, 35: 1, 40: 1, 45: 1, 50: 1}
unlocks = []
for L in range(1, CAP + 1):
    row = dict(lv=L, buildings=[], manufactures=[], drivers=DRIVERS.get(L, 0), map="Common", currencies=[])
    for x in B:
        if x["lv"] == L:
            row["buildings"].append(dict(building=x["type"], map=x["map"], lv=0))
    row["manufactures"] = [r for r, v in RECIPES.items() if v[4] == L]
    if L == KS_LV:
        row["map"] = "KS"
    if L == MN_LV:
        row["map"] = "MN"
    if L == 1:
        row["currencies"] = [dict(type="Coin", amount=300), dict(type="Diamond", amount=20), dict(type="Key", amount=10)]
    else:
        row["currencies"] = [dict(type="Coin", amount=100 * L)]
        row["currencies"].append(dict(type="Diamond", amount=5 + L // 2))
        if L % 2 == 0:
            row["currencies"].append(dict(type="Key", amount=5 + L // 4))
    unlocks.append(row)
write("resources/profiles/levelUnlocks.json", dict(levelUnlocks=unlocks),
      "What each player level grants; one row for every level up to the cap, empty where a level grants nothing.")

# ---------------------------------------------------------------- storage and tax
caps = [150, 200, 260, 330, 420, 520, 640, 780, 940, 1120, 1320, 1550, 1800, 2100, 2450, 2850, 3300, 3800, 4400, 5000]
storage = []
for i, c in enumerate(caps):
    lv = i + 1
    last = lv == len(caps)
    storage.append(dict(lv=lv, capacity=c, canUpgrade=not last,
                        upgrade=dict(requiredPlayerLv=0 if last else 2 + 2 * i, coins=0 if last else int(round(250 * lv ** 1.6 / 50.0)) * 50)))
write("resources/profiles/storageLevels.json", dict(levels=storage),
      "Storage capacity per level and the player level and coins that raise it to the next level.")
TAX = {"TX": [0, 12, 24, 40, 60, 85], "KS": [0, 22, 42, 66, 95, 130], "MN": [0, 35, 65, 100, 140, 190]}
write("resources/profiles/taxCollection.json",
      dict(taxProfiles=[dict(map=m, buildingLv=lv, coins=c) for m, row in TAX.items() for lv, c in enumerate(row)]),
      "Coins one residence pays at each level, per map; level 0 (not built yet) pays nothing.")

# ---------------------------------------------------------------- vehicles
MODELS = [
    ("Rescue", "rescue", ["Rescue Pickup", "Fire Engine", "Aerial Ladder Truck"], "Warehouse"),
    ("Engineering_MultiPurpose", "eng_mp", ["Utility Truck", "Crane Service Truck", "Heavy Utility Rig"], "Warehouse"),
    ("Engineering_Construction", "eng_con", ["Mini Excavator", "Wheel Loader", "Mobile Crane"], "Warehouse"),
    ("Enginnering_Carriage", "eng_car", ["Tipper Truck", "Dump Truck", "Articulated Hauler"], "Warehouse"),
    ("Farm_MultiPurpose", "farm_mp", ["Farm Pickup", "Farm Tractor", "Big Tractor"], "Warehouse"),
    ("Farm_Animal", "farm_ani", ["Livestock Trailer", "Cattle Truck", "Livestock Road Train"], "Warehouse"),
    ("Farm_Plant", "farm_pla", ["Grain Cart", "Harvester", "Combine Harvester"], "Warehouse"),
    ("CargoTruck", "cargo", ["Box Van", "Delivery Truck", "Semi Truck"], "Warehouse"),
]
DEFAULTS = {"v_rescue_n", "v_eng_mp_n", "v_farm_mp_n", "v_farm_pla_n", "v_cargo_n"}
for vt, short, titles, base_b in MODELS:
    for rank, title in zip(("N", "R", "SR"), titles):
        vid = f"v_{short}_{rank.lower()}"
        write(f"resources/profiles/vehicles/{vid}.json", dict(ID=vid, title=title, type=vt, baseBuilding=base_b, rank=rank,
              isDefault=vid in DEFAULTS, icon="icon_" + vid, productURL="https://www.pelmora.game/vehicles/" + vid))
RANKS = {  # top level, capacity(lv), speedUp(lv), coins(lv), frags(lv)
    "N": (10, lambda l: 5 + (l - 1), lambda l: 0.05 * (l - 1), lambda l: 60 * l * l, lambda l: 10 * l),
    "R": (15, lambda l: 8 + int(1.5 * (l - 1)), lambda l: 0.15 + 0.05 * (l - 1), lambda l: 150 * l * l, lambda l: 4 * l),
    "SR": (20, lambda l: 12 + 2 * (l - 1), lambda l: 0.35 + 0.06 * (l - 1), lambda l: 400 * l * l, lambda l: 2 * l),
}
for rank, (top, capf, spf, coinf, fragf) in RANKS.items():
    for l in range(1, top + 1):
        last = l == top
        cost = dict(coins=0 if last else coinf(l), fragAmounts=[] if last else [dict(ID=f"f_vehicle_up_{rank.lower()}", amount=fragf(l))])
        write(f"resources/profiles/vehicleLevels/{rank}_{l:02d}.json",
              dict(rank=rank, lv=l, capacity=capf(l), speedUp=round(spf(l), 3), canUpgrade=not last, upgradeCost=cost))
# Odds sum a little above 1 so that a roll of exactly 1 still lands in the last rank.
DRAWS = [("N", "Key", 10, 0.78, 0.20, 0.021), ("R", "Key", 40, 0.0, 0.90, 0.101),
         ("R", "Diamond", 60, 0.0, 0.85, 0.151), ("SR", "Diamond", 180, 0.0, 0.0, 1.001)]
for rank, cur, price, pn, pr, psr in DRAWS:
    write(f"resources/profiles/vehicleDraws/{rank}_{cur}.json",
          dict(rank=rank, currencyAmount=dict(type=cur, amount=price), p_N=pn, p_R=pr, p_SR=psr))
for rank in ("N", "R", "SR"):
    write(f"resources/fragmentProfiles/f_vehicle_up_{rank.lower()}.json",
          dict(ID=f"f_vehicle_up_{rank.lower()}", rank=rank, category="None", max=99999, icon=f"icon_f_vehicle_up_{rank.lower()}"))
write("resources/profiles/fragmentConversion.json", dict(fragmentConversion=[
    dict(rank="N", to="Coin", conversionMultiplier=2), dict(rank="R", to="Coin", conversionMultiplier=10),
    dict(rank="SR", to="Diamond", conversionMultiplier=1), dict(rank="SSR", to="Diamond", conversionMultiplier=5)]),
    "What one fragment of each rank is worth when a grant overflows its maximum.")

# ---------------------------------------------------------------- feature tables
def ca(t, a): return dict(type=t, amount=a)
write("resources/profiles/driverPurchases.json", dict(driverPurchases=[
    dict(ID="driver_ad", unlockType="Ad", prerequisite="", name="Weekend Driver", icon="icon_driver_ad",
         options=[dict(optionID="driver_ad_24h", lv=3, price_currency=ca("AD", 1), price_product=dict(product="None", amount=0), time_hrs=24)]),
    dict(ID="driver_progress_1", unlockType="Progress", prerequisite="", name="Ranch Hand", icon="icon_driver_progress_1",
         options=[dict(optionID="driver_progress_1", lv=6, price_currency=ca("Coin", 1500), price_product=dict(product="Cheese", amount=10), time_hrs=-1)]),
    dict(ID="driver_progress_2", unlockType="Progress", prerequisite="driver_progress_1", name="Trucker", icon="icon_driver_progress_2",
         options=[dict(optionID="driver_progress_2", lv=13, price_currency=ca("Coin", 6000), price_product=dict(product="Glass", amount=20), time_hrs=-1)]),
    dict(ID="driver_progress_3", unlockType="Progress", prerequisite="driver_progress_2", name="Foreman", icon="icon_driver_progress_3",
         options=[dict(optionID="driver_progress_3", lv=21, price_currency=ca("Coin", 15000), price_product=dict(product="Steel", amount=30), time_hrs=-1)]),
    dict(ID="driver_diamond_1", unlockType="Diamond", prerequisite="", name="Pro Driver", icon="icon_driver_diamond_1",
         options=[dict(optionID="driver_diamond_1", lv=1, price_currency=ca("Diamond", 150), price_product=dict(product="None", amount=0), time_hrs=-1)]),
    dict(ID="driver_diamond_2", unlockType="Diamond", prerequisite="driver_diamond_1", name="Veteran Driver", icon="icon_driver_diamond_2",
         options=[dict(optionID="driver_diamond_2", lv=10, price_currency=ca("Diamond", 400), price_product=dict(product="None", amount=0), time_hrs=-1)]),
]), "Driver offers: hired for goods and coins as the city grows, by an advert for a day, or for diamonds.")
write("resources/profiles/dailyAds.json", dict(rewards=[
    dict(adStep=1, currency=ca("Coin", 150)), dict(adStep=2, currency=ca("Key", 3)), dict(adStep=3, currency=ca("Diamond", 5)),
    dict(adStep=4, currency=ca("Coin", 400)), dict(adStep=5, currency=ca("Key", 8)), dict(adStep=6, currency=ca("Diamond", 15))]),
    "The daily ladder of rewarded adverts: one reward per rung.")
write("resources/profiles/dailyShopProducts.json", dict(products=[
    dict(type="Frag", category="frag_n", rank="N", price=ca("Coin", 400), amount=30, contentMultiplier=1),
    dict(type="Frag", category="frag_n", rank="N", price=ca("AD", 1), amount=20, contentMultiplier=1),
    dict(type="Frag", category="frag_r", rank="R", price=ca("Diamond", 15), amount=10, contentMultiplier=1),
    dict(type="Frag", category="frag_r", rank="R", price=ca("Coin", 1500), amount=6, contentMultiplier=1),
    dict(type="FragDraw", category="frag_draw", rank="N", price=ca("AD", 1), amount=1, contentMultiplier=2),
    dict(type="FragDraw", category="frag_draw", rank="R", price=ca("Key", 15), amount=1, contentMultiplier=1),
    dict(type="VehicleDraw", category="vehicle", rank="N", price=ca("Key", 12), amount=1, contentMultiplier=1),
    dict(type="VehicleDraw", category="vehicle", rank="R", price=ca("Diamond", 70), amount=1, contentMultiplier=1),
    dict(type="VehicleDraw", category="vehicle", rank="SR", price=ca("Diamond", 220), amount=1, contentMultiplier=1)]),
    "The daily shop's stock, by category; each category is restocked once a day.")
def fc(rank, a, p): return dict(fragAmount=dict(ID=f"f_vehicle_up_{rank}", amount=a), probability=p)
write("resources/profiles/fragPurchases.json", dict(fragPurchases=[
    dict(ID="frag_n_diamond", rank="N", price_currency=ca("Diamond", 10), frags=[fc("n", 20, 0.6), fc("n", 40, 0.3), fc("n", 100, 0.1)], dailyQuota=3),
    dict(ID="frag_n_ad", rank="N", price_currency=ca("AD", 1), frags=[fc("n", 30, 0.7), fc("n", 60, 0.3)], dailyQuota=5),
    dict(ID="frag_r_diamond", rank="R", price_currency=ca("Diamond", 25), frags=[fc("r", 6, 0.6), fc("r", 12, 0.3), fc("r", 30, 0.1)], dailyQuota=3),
    dict(ID="frag_r_ad", rank="R", price_currency=ca("AD", 1), frags=[fc("r", 4, 0.8), fc("r", 10, 0.2)], dailyQuota=2),
    # The daily free pack; the tutorial opens it and the daily shop's fragment draws do too.
    dict(ID="F_P_2", rank="N", price_currency=ca("Free", 0), frags=[fc("n", 20, 0.7), fc("r", 5, 0.25), fc("sr", 2, 0.05)], dailyQuota=1)]),
    "Fragment packs with their possible contents and daily quotas.")
# Treasure boxes: fragments of a rank (chance, total range, kinds range) and currencies (range), a price and an opening time.
def tbf(rank, lo, hi, p=1.0, kinds=1): return dict(fragRank=rank, probability=p, min=lo, max=hi, min_subFragTypes=kinds, max_subFragTypes=kinds)
def tbc(t, lo, hi): return dict(type=t, probability=1.0, min=lo, max=hi)
write("resources/profiles/treasureBoxes.json", dict(boxProfiles=[
    dict(rank="N", unlockType="Key", unlockReq=5, unlockMinutes=30, fragCategories=[],
         frags=[tbf("N", 20, 40)], currencies=[tbc("Coin", 100, 300)]),
    dict(rank="R", unlockType="Key", unlockReq=15, unlockMinutes=120, fragCategories=[],
         frags=[tbf("N", 30, 60), tbf("R", 5, 10)], currencies=[tbc("Coin", 300, 800), tbc("Key", 1, 3)]),
    dict(rank="SR", unlockType="Diamond", unlockReq=40, unlockMinutes=240, fragCategories=[],
         frags=[tbf("N", 50, 100), tbf("R", 10, 20), tbf("SR", 2, 5, 0.5)], currencies=[tbc("Coin", 800, 2000), tbc("Diamond", 5, 10)]),
    dict(rank="SSR", unlockType="Diamond", unlockReq=120, unlockMinutes=480, fragCategories=[],
         frags=[tbf("R", 20, 40), tbf("SR", 5, 10)], currencies=[tbc("Coin", 2000, 5000), tbc("Diamond", 10, 30)]),
    dict(rank="T", unlockType="Key", unlockReq=1, unlockMinutes=5, fragCategories=[],
         frags=[tbf("N", 10, 20), tbf("R", 2, 4, 0.5)], currencies=[tbc("Coin", 50, 150)])]),
    "Treasure boxes by rank: what each holds, its price and its opening time in minutes.")
# The coin page's exchanges and the item shop: item types with their default prices, in page order.
def conv(tier, f, t, icon): return dict(tier=tier, **{"from": f}, to=t, icon=icon)
write("resources/profiles/shop.json", dict(
    currencyConversion=[
        conv("coins_ad", ca("AD", 1), ca("Coin", 200), "icon_coins_ad"),
        conv("coins_s", ca("Diamond", 10), ca("Coin", 1000), "icon_coins_s"),
        conv("coins_m", ca("Diamond", 50), ca("Coin", 5500), "icon_coins_m"),
        conv("coins_l", ca("Diamond", 100), ca("Coin", 12000), "icon_coins_l"),
        conv("keys_s", ca("Diamond", 20), ca("Key", 10), "icon_keys_s")],
    shopItemProfiles=[dict(typeID="horn", price=500, unlockType="Coin"), dict(typeID="flag", price=30, unlockType="Diamond"),
                      dict(typeID="paint", price=-1, unlockType="Fragment")],
    itemTypeOrder=["horn", "flag", "paint"], numItemsPerPage=9),
    "The coin page's currency exchanges and the item shop's types, prices and page size.")
ITEMS = [("horn", ["classic", "air", "melody"], {}), ("flag", ["tx", "ks", "mn", "pelmora"], {"pelmora": 60}),
         ("paint", ["sand", "forest", "night"], {})]
for typ, names, prices in ITEMS:
    for name in names:
        iid = f"item_{typ}_{name}"
        row = dict(ID=iid, typeID=typ, fragID="", price=prices.get(name, -1), iAPSKUs=[], icon="icon_" + iid)
        if typ == "paint":
            row.update(fragID="f_vehicle_up_r", price=40)
        write(f"resources/itemProfiles/{iid}.json", row)
write("resources/profiles/interstitialRewards.json", dict(rewards=[
    dict(currency=ca("Coin", 120), products_min=3, products_max=7), dict(currency=ca("Key", 2), products_min=2, products_max=5),
    dict(currency=ca("Diamond", 3), products_min=2, products_max=4)]),
    "Rewards offered with interstitial adverts and by the advert vehicle.")
G = "com.dorvik.google.pelmora."
I = "com.dorvik.itunes.pelmora."
def promo(suffix, shadow, vehicles, currencies, frags, lv, bought, unbought, start, end, off, mins=1440):
    return dict(productID_android=G + suffix, productID_shadow_android=G + shadow, productID_iOS=I + suffix,
                productID_shadow_iOS=I + shadow, vehicleIDs=vehicles, currencies=currencies,
                frags=[dict(ID=f, amount=a) for f, a in frags], time_mins_expiry=mins, requestPlayerLv=lv,
                boughtUnlockIDSuffixes=bought, unboughtUnlockIDSuffixes=unbought, startPoint=start, endPoint=end,
                offPercentage=off)
write("resources/profiles/promotionalIAPs.json", dict(promotionalIAPs=[
    promo("starter_pack", "diamonds_330", ["v_farm_ani_r"], [ca("Diamond", 150), ca("Coin", 3000)], [("f_vehicle_up_n", 100)], 3,
          ["builder_pack"], ["starter_pack_again"], True, False, 70),
    promo("starter_pack_again", "diamonds_330", ["v_farm_ani_r"], [ca("Diamond", 150), ca("Coin", 3000)], [("f_vehicle_up_n", 100)], 4,
          ["builder_pack"], [], False, False, 70),
    promo("builder_pack", "diamonds_700", ["v_eng_con_r"], [ca("Diamond", 300), ca("Coin", 8000)], [("f_vehicle_up_r", 40)], 9,
          ["tycoon_pack"], [], False, False, 60),
    promo("tycoon_pack", "diamonds_1500", ["v_cargo_sr"], [ca("Diamond", 600)], [("f_vehicle_up_sr", 20)], 17,
          [], [], False, True, 50, 2880)]),
    "Promotional store offers: a chain that opens at the starter pack.")
# Row folders hold only what this sheet writes: a row dropped here disappears from the game.
for folder in sorted({os.path.dirname(p) for p in WRITTEN}):
    if os.path.normpath(folder) == os.path.normpath(PROF):
        continue
    for name in os.listdir(folder):
        path = os.path.normpath(os.path.join(folder, name))
        if name.endswith(".json") and path not in WRITTEN:
            os.remove(path)
print("levels:", [(l["lv"], l["expNeeded"]) for l in levels[:20:2]])
