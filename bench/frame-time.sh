#!/usr/bin/env bash
# Frame time of the game scene with no extra birds and with 500 animated pigeons, under Xvfb.
# Software GL (llvmpipe) is slow, so the ratio is the figure to watch: the goal is at most 2.
# With play minutes given, it compares the game's default flock with a flock of [birds] living birds instead,
# each after that many minutes of play (goal at most 1.5).
# Runs several pairs (empty, then birds) and reports each ratio, their median and their spread.
# Usage: bench/frame-time.sh [birds] [frames] [skip] [pairs] [play-minutes]   (defaults 500 400 100 3 0)
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
birds="${1:-500}"
frames="${2:-400}"
skip="${3:-100}"
pairs="${4:-3}"
play="${5:-0}"
goal=2
if ((play > 0)); then goal=1.5; fi
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

dotnet build "$root/src/Quillmere.Desktop" -c Release -v quiet -nologo >/dev/null

run() {
    local n="$1" line birdflags
    if ((play > 0)); then
        birdflags=(--bench-play-minutes "$play" --frames "$((play * 3600 + frames))")
        if ((n > 0)); then birdflags+=(--bench-flock "$n"); fi
    else
        birdflags=(--bench-birds "$n" --frames "$frames")
    fi
    rm -rf "$data/$n"
    line="$(xvfb-run -a -s "-screen 0 1280x720x24" \
        dotnet "$root/src/Quillmere.Desktop/bin/Release/net10.0/Quillmere.dll" \
        --scene GameScene "${birdflags[@]}" --bench-skip "$skip" --data-dir "$data/$n" \
        2>"$data/run-$n.log" | grep '^frame-time ' | tail -n 1)" || true
    if [[ -z "$line" ]]; then
        echo "frame-time.sh: no frame-time line for birds=$n (is --bench-birds wired into Program.cs?)" >&2
        tail -n 20 "$data/run-$n.log" >&2
        exit 1
    fi
    echo "$line"
}

median() { sed -E 's/.*median_ms=([0-9.]+).*/\1/' <<<"$1"; }
p95() { sed -E 's/.*p95_ms=([0-9.]+).*/\1/' <<<"$1"; }
gather() { grep -q 'gather_ms=' <<<"$1" && sed -E 's/.*gather_ms=([0-9.]+).*/\1/' <<<"$1" || echo "?"; }
ratios=""
for ((i = 1; i <= pairs; i++)); do
    empty="$(run 0)"
    full="$(run "$birds")"
    echo "$empty"
    echo "$full"
    pair="$(awk -v e="$(median "$empty")" -v f="$(median "$full")" -v ep="$(p95 "$empty")" -v fp="$(p95 "$full")" -v n="$birds" -v i="$i" \
        -v eg="$(gather "$empty")" -v fg="$(gather "$full")" \
        'BEGIN { printf "pair %d birds=%d median=%.4f p95=%.2f gather_ms=%s..%s", i, n, (e > 0 ? f / e : 0), (ep > 0 ? fp / ep : 0), eg, fg }')"
    echo "$pair"
    r="$(sed -E 's/.* median=([0-9.]+) .*/\1/' <<<"$pair")"
    ratios="$ratios $r"
done
tr ' ' '\n' <<<"$ratios" | sed '/^$/d' | sort -g | awk -v n="$birds" -v g="$goal" -v p="$play" '
    { v[NR] = $1 }
    END { m = (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2);
          printf "ratio birds=%d%s median=%.2f spread=%.2f..%.2f over %d pairs (goal <= %s)\n", n, (p > 0 ? " living, after " p " min of play" : ""), m, v[1], v[NR], NR, g }'
