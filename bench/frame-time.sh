#!/usr/bin/env bash
# Frame time of the game scene with no extra birds and with [birds] animated pigeons (500 by default), under Xvfb.
# Software GL (llvmpipe) is slow, so the ratio is the figure to watch: the goal is at most 2.
# With play minutes given, it compares the game's default flock with a flock of [birds] living birds instead,
# each after that many minutes of play (goal at most 1.5).
# Runs several pairs and reports each ratio, their median and their spread. The pairs alternate which run goes
# first, so a machine that gets busier or quieter over the minutes does not favour one side, and every run plays
# the same flock (--seed). Each run's line says what it held: the flock's mix of states (rest, walk, fly, perch,
# coop floor, held, other, dead, and how many the flock's own culling hid) and how many models were shown, in view
# and drawn (medians over the measured frames), so a ratio is only read knowing what each side drew.
# Beside the frame time (wall clock, the goal's figure) each run reports the processor time per frame of the whole
# process (software GL's threads included) and of the main thread alone: software GL keeps about six cores busy, so
# on a machine shared with other work the wall clock of a frame grows with the load, processor time much less; the
# cpu and main ratios tell a busy machine from a real cost (each run's line also gives the load average it ended at).
# Usage: bench/frame-time.sh [birds] [frames] [skip] [pairs] [play-minutes]   (defaults 500 400 100 3 0)
set -euo pipefail

if [[ "${1:-}" == "--help" || "${1:-}" == "-h" ]]; then
    sed -n '2,/^set -euo/p' "${BASH_SOURCE[0]}" | sed '$d' | sed -E 's/^# ?//'
    exit 0
fi

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
birds="${1:-500}"
frames="${2:-400}"
skip="${3:-100}"
pairs="${4:-3}"
play="${5:-0}"
for v in "$birds" "$frames" "$skip" "$pairs" "$play"; do
    if ! [[ "$v" =~ ^[0-9]+$ ]]; then
        echo "frame-time.sh: arguments are whole numbers, got \"$v\" (see --help)" >&2
        exit 2
    fi
done
if ((frames <= skip || pairs < 1)); then
    echo "frame-time.sh: frames ($frames) must be above skip ($skip) and pairs at least 1" >&2
    exit 2
fi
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
        --scene GameScene "${birdflags[@]}" --bench-skip "$skip" --seed 1 --data-dir "$data/$n" \
        2>"$data/run-$n.log" | grep '^frame-time ' | tail -n 1)" || true
    if [[ -z "$line" ]]; then
        echo "frame-time.sh: no frame-time line for birds=$n (is --bench-birds wired into Program.cs?)" >&2
        tail -n 20 "$data/run-$n.log" >&2
        exit 1
    fi
    # the machine's load when the run ended: a busy machine slows software GL's threads, not the bird work
    echo "$line load=$(cut -d ' ' -f 1 /proc/loadavg 2>/dev/null || echo '?')"
}

field() { grep -q " $1=" <<<"$2" && sed -E "s/.* $1=([^ ]+).*/\1/" <<<"$2" || echo "?"; }
label() {
    if ((play > 0)); then
        if (($1 > 0)); then echo "flock of $1"; else echo "default flock"; fi
    elif (($1 > 0)); then echo "$1 animated"; else echo "empty map"; fi
}
# one readable line per run: what it measured, what it held, and what it drew
describe() {
    printf '  %-14s median %s ms, p95 %s ms over %s frames, cpu %s ms, main %s ms, gather %s ms; living %s, mix %s; models shown %s, in view %s, drawn %s; load %s\n' \
        "$(label "$1")" "$(field median_ms "$2")" "$(field p95_ms "$2")" "$(field frames "$2")" "$(field cpu_ms "$2")" "$(field main_ms "$2")" "$(field gather_ms "$2")" \
        "$(field flock "$2")" "$(field measured_mix "$2")" "$(field models_shown "$2")" "$(field models_in_view "$2")" "$(field models_drawn "$2")" "$(field load "$2")"
}
# median and spread of a list of ratios
summary() {
    tr ' ' '\n' <<<"$1" | sed '/^$/d' | sort -g | awk '{ v[NR] = $1 }
        END { m = (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2); printf "median=%.2f spread=%.2f..%.2f over %d pairs", m, v[1], v[NR], NR }'
}

ratios=""
cpuratios=""
mainratios=""
for ((i = 1; i <= pairs; i++)); do
    if ((i % 2)); then
        first=empty
        empty="$(run 0)"
        full="$(run "$birds")"
    else
        first=birds
        full="$(run "$birds")"
        empty="$(run 0)"
    fi
    echo "$empty"
    echo "$full"
    describe 0 "$empty"
    describe "$birds" "$full"
    pair="$(awk -v e="$(field median_ms "$empty")" -v f="$(field median_ms "$full")" -v ep="$(field p95_ms "$empty")" -v fp="$(field p95_ms "$full")" \
        -v ec="$(field cpu_ms "$empty")" -v fc="$(field cpu_ms "$full")" -v em="$(field main_ms "$empty")" -v fm="$(field main_ms "$full")" -v eg="$(field gather_ms "$empty")" -v fg="$(field gather_ms "$full")" \
        -v ed="$(field models_drawn "$empty")" -v fd="$(field models_drawn "$full")" -v n="$birds" -v i="$i" -v first="$first" \
        'BEGIN { printf "pair %d birds=%d median=%.4f p95=%.2f cpu=%.4f main=%.4f gather_ms=%s..%s drawn=%s..%s first=%s", i, n, (e > 0 ? f / e : 0), (ep > 0 ? fp / ep : 0), (ec > 0 ? fc / ec : 0), (em > 0 ? fm / em : 0), eg, fg, ed, fd, first }')"
    echo "$pair"
    ratios="$ratios $(sed -E 's/.* median=([0-9.]+) .*/\1/' <<<"$pair")"
    cpuratios="$cpuratios $(sed -E 's/.* cpu=([0-9.]+) .*/\1/' <<<"$pair")"
    mainratios="$mainratios $(sed -E 's/.* main=([0-9.]+) .*/\1/' <<<"$pair")"
done
what="birds=$birds"
if ((play > 0)); then what="$what living, after $play min of play"; fi
echo "ratio $what $(summary "$ratios") (goal <= $goal)"
echo "cpu ratio $what $(summary "$cpuratios") (processor time per frame, whole process)"
echo "main ratio $what $(summary "$mainratios") (processor time per frame, main thread)"
