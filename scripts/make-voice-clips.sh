#!/usr/bin/env bash
# Remakes the ready-made voice clips of the sample pages (assets/Sounds) with espeak-ng and sox:
# 16-bit mono WAV at 22050 Hz, with the silence at either end trimmed and a short fade.
set -euo pipefail
cd "$(dirname "$0")/.."
out=assets/Sounds
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

speak() { # file text
  espeak-ng -v en-gb -s 150 -w "$tmp/raw.wav" "$2"
  sox "$tmp/raw.wav" -r 22050 -c 1 -b 16 "$out/$1" silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse fade 0.02 norm -3
}

speak page1.wav "Welcome to Corvelle. Hold the page up to the camera to see it come alive."
speak page2.wav "This poster has a message for you. Press record to leave your own."
# The error sound: two short falling beeps.
sox -n -r 22050 -c 1 -b 16 "$tmp/high.wav" synth 0.09 sine 660 fade 0.005 0.09 0.02 pad 0 0.04
sox -n -r 22050 -c 1 -b 16 "$tmp/low.wav" synth 0.12 sine 440 fade 0.005 0.12 0.03
sox "$tmp/high.wav" "$tmp/low.wav" "$out/error.wav" gain -8
soxi "$out"/*.wav | grep -E "Input File|Sample Rate|Duration"
