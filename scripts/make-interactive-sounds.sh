#!/usr/bin/env bash
# Remakes the cannon page's sounds (content/corvel picture book/assets/interactive) with sox: 16-bit mono WAV at
# 22050 Hz. The shot is a burst of brown noise over a falling low thump; the fuse a crackling hiss.
set -euo pipefail
cd "$(dirname "$0")/.."
out="content/corvel picture book/assets/interactive"
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

sox -n -r 22050 -c 1 -b 16 "$tmp/noise.wav" synth 1.6 brownnoise fade q 0.005 1.6 1.5 gain -2
sox -n -r 22050 -c 1 -b 16 "$tmp/thump.wav" synth 0.9 sine 70-35 fade q 0.002 0.9 0.85
sox -m "$tmp/noise.wav" "$tmp/thump.wav" "$out/cannon-shot.wav" lowpass 2500 reverb 40 norm -2
sox -n -r 22050 -c 1 -b 16 "$out/fuse-burning.wav" synth 2 whitenoise gain -16 tremolo 23 80 highpass 1800 fade q 0.02 2 0.02 norm -12
soxi "$out"/*.wav | grep -E "Input File|Duration"
