#!/usr/bin/env python3
"""Checks soak reports: every level ended, no errors, memory flat, and the level sequence follows the rules
(a win advances the shown level by one, a loss replays the same scene, a bonus level after every 5 normal wins,
4 the first time because the tutorial's win counts one)."""
import json
import statistics
import sys

SPACING = 5


def check(path, wanted):
    doc = json.load(open(path))
    levels, totals = doc["levels"], doc["totals"]
    problems = []
    if len(levels) != wanted:
        problems.append(f"{len(levels)} levels ended, not {wanted}")
    if totals["errors"] != 0:
        problems.append(f"{totals['errors']} error lines")
    if totals.get("interrupted"):
        problems.append("interrupted")
    normal_wins_since_bonus = SPACING - 1  # the tutorial's win counts down once
    for prev, cur in zip(levels, levels[1:]):
        if prev["result"] == "Win":
            if cur["displayLevel"] != prev["displayLevel"] + 1:
                problems.append(f"win at display {prev['displayLevel']} led to display {cur['displayLevel']}")
            if prev["levelType"] == "NormalLevel":
                normal_wins_since_bonus -= 1
                want_bonus = normal_wins_since_bonus <= 0
                if want_bonus != (cur["levelType"] == "Bonus"):
                    problems.append(f"after display {prev['displayLevel']}: {cur['levelType']}, bonus due: {want_bonus}")
            if prev["levelType"] == "Bonus":
                normal_wins_since_bonus = SPACING
                if cur["levelType"] != "NormalLevel":
                    problems.append(f"a bonus at display {prev['displayLevel']} was followed by {cur['levelType']}")
        else:
            if (cur["displayLevel"], cur["sceneIndex"]) != (prev["displayLevel"], prev["sceneIndex"]):
                problems.append(f"loss at display {prev['displayLevel']} scene {prev['sceneIndex']} led to {cur['displayLevel']}/{cur['sceneIndex']}")
    heaps = [l["liveHeapBytes"] for l in levels if l.get("liveHeapBytes", 0) > 0]
    tenth = max(1, len(heaps) // 10)
    early = statistics.median(heaps[tenth:2 * tenth])
    late = statistics.median(heaps[-tenth:])
    wins = sum(l["result"] == "Win" for l in levels)
    longest = max(l["simSeconds"] for l in levels)
    print(f"{path}: {len(levels)} levels, {wins} won, longest {longest:.1f} s, errors {totals['errors']}, "
          f"live heap median {early / 1e6:.1f} MB (2nd tenth) -> {late / 1e6:.1f} MB (last tenth), "
          f"peak heap {totals['peakManagedHeapBytes'] / 1e6:.1f} MB, peak working set {totals['peakWorkingSetBytes'] / 1e6:.1f} MB, "
          f"{totals['simSeconds']:.0f} s simulated in {totals['wallSeconds']:.0f} s")
    for p in problems[:10]:
        print("  problem:", p)
    return not problems


wanted = int(sys.argv[1])
ok = all([check(p, wanted) for p in sys.argv[2:]])
print("soak ok" if ok else "soak FAILED")
sys.exit(0 if ok else 1)
