#!/usr/bin/env bash
# Regenerates every audio clip of the game: the spoken commentary from
# lines.tsv (espeak-ng -> sox -> oggenc) and the effects and music loops
# from synth.py. Output is deterministic: fixed seeds, fixed Ogg serials.
set -euo pipefail

HERE=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT="$ROOT/src/Game/assets/audio"
LINES="$HERE/lines.tsv"

for tool in espeak-ng sox oggenc python3; do
    command -v "$tool" >/dev/null || {
        echo "missing $tool: apt-get install -y espeak-ng sox libsox-fmt-all vorbis-tools python3" >&2
        exit 1
    }
done

TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT

# Ogg stream serials are random by default; fixing them keeps rebuilt files
# byte-identical, so a regeneration only shows up in git when a clip changed.
serial=1000
encode() { # encode QUALITY IN.wav OUT.ogg TITLE
    serial=$((serial + 1))
    oggenc -Q -q "$1" --serial "$serial" -t "$4" -o "$3" "$2"
}

# Voice, speed (words per minute) and pitch (0-99) per language and mood:
# run-outs fast and high, misses slower and lower, intros warm.
voice_args() { # voice_args LANG STEM
    local voice rate pitch
    case "$1" in
        english) voice=en-gb ;;
        hindi) voice=hi ;;
        *) echo "unknown language '$1' in $LINES" >&2; exit 1 ;;
    esac
    case "$2" in
        intro) rate=168; pitch=58 ;;
        hit|hit_*) rate=188; pitch=74 ;;
        miss) rate=150; pitch=40 ;;
        safe) rate=165; pitch=52 ;;
        *) echo "unknown stem '$2' in $LINES" >&2; exit 1 ;;
    esac
    [ "$1" = hindi ] && rate=$((rate - 15))
    echo "-v $voice -s $rate -p $pitch"
}

# Clean out old clips so a line removed from the table does not linger.
rm -rf "$OUT/commentary" "$OUT/sfx" "$OUT/music"
mkdir -p "$OUT/commentary/english" "$OUT/commentary/hindi" "$OUT/sfx" "$OUT/music"

count=0
declare -A seen=()
while IFS=$'\t' read -r list stem lang nn text; do
    [[ -z "$list" || "$list" == \#* ]] && continue
    [[ "$nn" =~ ^[0-9][0-9]$ ]] || { echo "bad number '$nn' for $stem ($lang)" >&2; exit 1; }
    [ -n "$text" ] || { echo "empty text for ${stem}_$nn ($lang)" >&2; exit 1; }
    key="$lang/${stem}_$nn"
    [ -z "${seen[$key]:-}" ] || { echo "duplicate clip $key in $LINES" >&2; exit 1; }
    seen[$key]=1

    printf '%s\n' "$text" >"$TMP/line.txt"
    # shellcheck disable=SC2046
    espeak-ng $(voice_args "$lang" "$stem") -a 100 -g 1 -f "$TMP/line.txt" -w "$TMP/raw.wav"
    # Trim leading/trailing silence, tame the low end, even out the level a
    # little, normalise, and leave a few ms of fade and air at both ends.
    # Two passes: fade needs the trimmed length, which sox only knows once
    # the silence has been cut.
    sox -R "$TMP/raw.wav" -r 22050 -c 1 -b 16 "$TMP/trim.wav" \
        gain -6 highpass 90 \
        silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse \
        compand 0.005,0.15 -70,-70,-40,-28,-20,-14,0,-6 -3 -90 0.01
    sox -R "$TMP/trim.wav" "$TMP/line.wav" \
        fade t 0.01 -0 0.04 \
        norm -1 \
        pad 0.03 0.06
    encode 1 "$TMP/line.wav" "$OUT/commentary/$lang/${stem}_$nn.ogg" "$text"
    count=$((count + 1))
done <"$LINES"

python3 "$HERE/synth.py" "$TMP/synth"
for name in flick hit cheer tap trophy nocoins; do
    encode 2 "$TMP/synth/sfx/$name.wav" "$OUT/sfx/$name.ogg" "$name"
done
# The loops are written already normalised; no sox step, so their sample
# count and wrap-around stay exactly as synthesised.
for name in menu match; do
    encode 2 "$TMP/synth/music/$name.wav" "$OUT/music/$name.ogg" "$name loop"
done

echo "generated $count commentary lines, 6 effects, 2 loops in $OUT"
