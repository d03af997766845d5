#!/usr/bin/env bash
# Synthesises the game's sounds with sox into assets/sounds/ (16-bit mono WAV, 22050 Hz). The sounds are
# the game's own, made here from plain tones and noise; run this again after changing one. Needs sox.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=assets/sounds
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
fmt=(-r 22050 -c 1 -b 16)

# tap: a short, soft wooden pop, its attack at the very first sample so it is heard with the tap.
sox -n "${fmt[@]}" "$tmp/tap1.wav" synth 0.07 sine 880-520 fade p 0 0.07 0.06 gain -5
sox -n "${fmt[@]}" "$tmp/tap2.wav" synth 0.02 pinknoise fade p 0 0.02 0.018 gain -20
sox -m "$tmp/tap1.wav" "$tmp/tap2.wav" "${fmt[@]}" "$out/tap.wav" norm -4

# burst: a bubble's pop, a bright upward chirp over a short splash of noise.
sox -n "${fmt[@]}" "$tmp/b1.wav" synth 0.16 sine 420-1500 fade p 0 0.16 0.12 gain -4
sox -n "${fmt[@]}" "$tmp/b2.wav" synth 0.08 whitenoise highpass 2500 fade p 0 0.08 0.07 gain -16
sox -m "$tmp/b1.wav" "$tmp/b2.wav" "${fmt[@]}" "$out/burst.wav" norm -3

# achievement: a rising major arpeggio that rings out.
parts=()
i=0
for note in 523.25 659.25 783.99 1046.5; do
  sox -n "${fmt[@]}" "$tmp/a$i.wav" synth 0.32 sine "$note" sine "$(awk "BEGIN{print $note*2}")" remix - fade p 0 0.32 0.28 pad "$(awk "BEGIN{print $i*0.09}")" gain -8
  parts+=("$tmp/a$i.wav")
  i=$((i + 1))
done
sox -m "${parts[@]}" "${fmt[@]}" "$out/achievement.wav" norm -3

# reward: two bright coin notes.
sox -n "${fmt[@]}" "$tmp/r1.wav" synth 0.09 square 987.77 fade p 0 0.09 0.02 gain -14
sox -n "${fmt[@]}" "$tmp/r2.wav" synth 0.3 square 1318.5 fade p 0 0.3 0.26 gain -14 pad 0.08
sox -m "$tmp/r1.wav" "$tmp/r2.wav" "${fmt[@]}" "$tmp/r.wav"
sox "$tmp/r.wav" "${fmt[@]}" "$out/reward.wav" lowpass 5000 norm -5

# popup: a soft rising blip, as a card slides up.
sox -n "${fmt[@]}" "$out/popup.wav" synth 0.12 sine 300-720 fade q 0.01 0.12 0.08 norm -7

ls -l "$out"
