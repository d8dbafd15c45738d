#!/usr/bin/env bash
# Long headless autoplay: LEVELS levels on each of SEEDS seeds, JOBS at a time, then a check of every report.
#   bash bench/soak/soak.sh [levels=1000] [seeds=10] [jobs=3] [out=soak-out]
set -euo pipefail
levels=${1:-1000}
seeds=${2:-10}
jobs=${3:-3}
out=${4:-soak-out}
root=$(cd "$(dirname "$0")/../.." && pwd)
game="$root/src/Outgrow.Desktop/bin/Release/net10.0/Outgrow"
dotnet build "$root/src/Outgrow.Desktop" -c Release -v quiet -nologo >/dev/null
mkdir -p "$out"
for seed in $(seq 1 "$seeds"); do
    rm -rf "$out/data-$seed"
    echo "$seed"
done | xargs -P "$jobs" -I{} sh -c "'$game' --headless --autoplay --levels $levels --seed {} --data-dir '$out/data-{}' --report '$out/report-{}.json' > '$out/run-{}.log' 2>&1; echo \"seed {}: exit \$?\""
python3 "$root/bench/soak/check_soak.py" "$levels" "$out"/report-*.json
