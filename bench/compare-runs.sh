#!/bin/bash
# Compares what two builds of the game report for the same levels: the headless autopilot run line,
# the route and the course JSON, with timings, memory and the build's version left out. A refactor that changes nothing
# for the player prints "same" for every file.
# usage: bench/compare-runs.sh BEFORE_REPO AFTER_REPO [LEVEL...]   (each repo built with -c Release)
set -euo pipefail
before=$1 after=$2; shift 2
if [ $# -gt 0 ]; then levels=("$@"); else levels=(1 3 60 200); fi
out=$(mktemp -d)
strip() {
    python3 -c '
import sys, json, re
drop = re.compile(r"Ms|Mb|^ms$|^memorySampleSeconds$|^gc|^version$")
def clean(o):
    if isinstance(o, dict): return {k: clean(v) for k, v in o.items() if not drop.search(k)}
    if isinstance(o, list): return [clean(v) for v in o]
    return o
for line in sys.stdin:
    line = line.strip()
    if not line: continue
    try: print(json.dumps(clean(json.loads(line)), sort_keys=True))
    except ValueError: print(line)
'
}
record() {
    local dll=$1/src/Hoverline/bin/Release/net10.0/Hoverline.dll dir=$2 n data
    mkdir -p "$dir"
    for n in "${levels[@]}"; do
        data=$(mktemp -d)
        dotnet "$dll" play --level "$n" --autopilot --headless --data-dir "$data" 2>/dev/null | strip > "$dir/play$n.txt"
        rm -rf "$data"
        dotnet "$dll" route --level "$n" --json 2>/dev/null | strip > "$dir/route$n.txt"
        dotnet "$dll" course --level "$n" --diamond-seed 5 --json 2>/dev/null | strip > "$dir/course$n.txt"
    done
}
record "$before" "$out/before"
record "$after" "$out/after"
status=0
for f in "$out"/before/*.txt; do
    name=$(basename "$f")
    if cmp -s "$f" "$out/after/$name"; then echo "same $name"; else echo "DIFF $name"; diff "$f" "$out/after/$name" || true; status=1; fi
done
rm -rf "$out"
exit $status
