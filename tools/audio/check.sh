#!/usr/bin/env bash
# Measures the generated clips, since nobody can listen here: format,
# durations, sizes, peak/RMS, silent edges on the effects, the wrap-around
# seam of the music loops, and that every commentary list is complete.
# Exits non-zero on any failure.
set -euo pipefail

HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
AUDIO=$(cd "$HERE/../.." && pwd)/src/Game/assets/audio
MAX_LINE_BYTES=40960
MAX_TOTAL_BYTES=2621440
fail=0
bad() { echo "FAIL: $*"; fail=1; }

TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT

decode() { sox "$1" -t raw -e signed -b 16 -c 1 "$2"; }

echo "== format of every clip"
while IFS= read -r f; do
    rate=$(soxi -r "$f"); ch=$(soxi -c "$f")
    [ "$rate" = 22050 ] || bad "$f: rate $rate"
    [ "$ch" = 1 ] || bad "$f: $ch channels"
done < <(find "$AUDIO" -name '*.ogg' | sort)

echo "== commentary"
for lang in english hindi; do
    for stem in intro hit hit_olvar hit_quillan hit_zandro hit_tavik miss safe; do
        n=0
        while [ -f "$AUDIO/commentary/$lang/${stem}_$(printf %02d $((n + 1))).ogg" ]; do n=$((n + 1)); done
        total=$(find "$AUDIO/commentary/$lang" -name "${stem}_[0-9][0-9].ogg" | wc -l)
        [ "$n" -ge 3 ] || bad "$lang/$stem: only $n clips"
        [ "$n" = "$total" ] || bad "$lang/$stem: numbering has a gap ($n contiguous of $total)"
        printf '%-8s %-12s %d clips\n' "$lang" "$stem" "$n"
        if [ "$lang" = english ]; then
            eval "count_$stem=$n"
        else
            eval "en=\$count_$stem"
            [ "$n" = "$en" ] || bad "$stem: $en English clips but $n Hindi"
        fi
    done
done
printf '%-40s %8s %8s %8s %8s\n' clip bytes seconds peak rms >"$TMP/lines.txt"
while IFS= read -r f; do
    bytes=$(stat -c %s "$f")
    [ "$bytes" -le "$MAX_LINE_BYTES" ] || bad "$f: $bytes bytes"
    stats=$(sox "$f" -n stat 2>&1)
    peak=$(awk '/Maximum amplitude/{a=$3} /Minimum amplitude/{b=-$3} END{print (a>b?a:b)}' <<<"$stats")
    rms=$(awk '/RMS +amplitude/{print $3}' <<<"$stats")
    printf '%-40s %8d %8.2f %8.3f %8.3f\n' "${f#"$AUDIO"/commentary/}" "$bytes" "$(soxi -D "$f")" "$peak" "$rms" >>"$TMP/lines.txt"
done < <(find "$AUDIO/commentary" -name '*.ogg' | sort)
cat "$TMP/lines.txt"
awk 'NR>1{n++; b+=$2; s+=$3; if($2>mb)mb=$2; if(!ms||$3<ms)ms=$3; if($3>xs)xs=$3}
     END{printf "lines: %d, bytes total %d, largest %d, seconds %.2f..%.2f (sum %.1f)\n", n, b, mb, ms, xs, s}' "$TMP/lines.txt"

echo "== effects and music"
printf '%-12s %8s %8s %8s %8s %10s %10s\n' clip bytes seconds peak rms first last
for f in "$AUDIO"/sfx/*.ogg "$AUDIO"/music/*.ogg; do
    stats=$(sox "$f" -n stat 2>&1)
    peak=$(awk '/Maximum amplitude/{a=$3} /Minimum amplitude/{b=-$3} END{print (a>b?a:b)}' <<<"$stats")
    rms=$(awk '/RMS +amplitude/{print $3}' <<<"$stats")
    decode "$f" "$TMP/x.raw"
    edges=$(python3 - "$TMP/x.raw" <<'EOF'
import array, sys
x = array.array('h'); x.frombytes(open(sys.argv[1], 'rb').read())
print(abs(x[0]) / 32768.0, abs(x[-1]) / 32768.0)
EOF
)
    read -r first last <<<"$edges"
    printf '%-12s %8d %8.3f %8.3f %8.3f %10.5f %10.5f\n' "$(basename "$(dirname "$f")")/$(basename "$f" .ogg)" \
        "$(stat -c %s "$f")" "$(soxi -D "$f")" "$peak" "$rms" "$first" "$last"
    # Effects must start and end (near) silent, or they click.
    if [[ "$f" == */sfx/* ]]; then
        awk -v a="$first" -v b="$last" 'BEGIN{exit !(a < 0.01 && b < 0.01)}' || bad "$f: edge not silent ($first, $last)"
    fi
done

echo "== loop seams (decoded OGG; the step from the last sample back to the first)"
for name in menu match; do
    decode "$AUDIO/music/$name.ogg" "$TMP/$name.raw"
    python3 - "$TMP/$name.raw" "$name" <<'EOF' || fail=1
import array, sys
x = array.array('h'); x.frombytes(open(sys.argv[1], 'rb').read())
name = sys.argv[2]
n = len(x)
bpm, beats = {'menu': (90, 24), 'match': (120, 32)}[name]
spb = 22050 * 60 // bpm
steps = sorted(abs(x[i + 1] - x[i]) for i in range(n - 1))
mean = sum(steps) / len(steps)
p50, p95, p99 = (steps[int(q * (len(steps) - 1))] for q in (0.5, 0.95, 0.99))
seam = abs(x[0] - x[-1])
rank = sum(1 for s in steps if s < seam) / len(steps) * 100
print(f"{name}: {n} samples = {n / spb:.3f} beats of {spb} ({n / 22050:.3f} s); "
      f"last {x[-1]}, first {x[0]}, seam step {seam} "
      f"vs steps mean {mean:.0f}, median {p50}, p95 {p95}, p99 {p99}, max {steps[-1]} "
      f"(seam is larger than {rank:.1f} % of steps)")
ok = True
if n != spb * beats:
    print(f"FAIL: {name} is not exactly {beats} beats"); ok = False
if seam > p95:
    print(f"FAIL: {name} seam step {seam} above the 95th percentile {p95}"); ok = False
sys.exit(0 if ok else 1)
EOF
done

total=$(find "$AUDIO" -type f -name '*.ogg' -printf '%s\n' | awk '{s+=$1} END{print s}')
echo "== total: $total bytes in $(find "$AUDIO" -name '*.ogg' | wc -l) clips (limit $MAX_TOTAL_BYTES)"
[ "$total" -le "$MAX_TOTAL_BYTES" ] || bad "audio folder is $total bytes"

[ "$fail" = 0 ] && echo "all checks passed"
exit "$fail"
