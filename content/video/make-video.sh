#!/usr/bin/env bash
# Makes "Corvel_Video.mp4", the product video of the sample content: eight seconds of 1280x720 at
# 30 frames a second, drawn by ffmpeg's own generators (slowly turning colour gradients with a
# light band sweeping across), encoded as H.264 with its index at the front so players can start
# before the whole file has arrived. Usage: make-video.sh [OUTPUT] (default: next to this script).
set -euo pipefail
out=${1:-"$(dirname "$0")/Corvel_Video.mp4"}
command -v ffmpeg >/dev/null || { echo "make-video: ffmpeg is needed (Debian package ffmpeg)" >&2; exit 1; }
ffmpeg -hide_banner -loglevel error -y \
  -f lavfi -i "gradients=size=1280x720:rate=30:duration=8:speed=0.012:nb_colors=3:c0=0x1b3a6b:c1=0xf2a541:c2=0x3fa796:seed=7" \
  -f lavfi -i "color=color=white@0.22:size=120x720:rate=30,format=rgba" \
  -filter_complex "[0][1]overlay=x='mod(t*220\,1480)-200':y=0:shortest=1,drawbox=x=40:y=40:w=iw-80:h=ih-80:color=white@0.6:t=4" \
  -c:v libx264 -preset medium -crf 26 -pix_fmt yuv420p -g 30 -movflags +faststart -an "$out"
echo "make-video: wrote $out"
