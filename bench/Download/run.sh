#!/usr/bin/env bash
# Download throughput over loopback: `corvelle fetch` against curl, both fetching the same 256 MiB
# file from the same `corvelle serve` in the same run. Reports each client's throughput, the ratio,
# and the fetch process's peak resident memory (VmHWM) for a 64 MiB and a 256 MiB file, to show it
# does not grow with the file. Needs curl and GNU time (scripts/debian-packages.txt).
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=${RUNS:-5}
port=${PORT:-18943}
work=$(mktemp -d)
server=""
cleanup() {
  if [ -n "$server" ]; then kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build src/Corvelle/Corvelle.csproj -c Release -nologo -v quiet >/dev/null
corvelle=src/Corvelle/bin/Release/net10.0/corvelle

mkdir -p "$work/root" "$work/out"
head -c $((256 * 1024 * 1024)) /dev/urandom > "$work/root/big.bin"
head -c $((64 * 1024 * 1024)) /dev/urandom > "$work/root/mid.bin"

XDG_DATA_HOME="$work/xdg" "$corvelle" serve --root "$work/root" --urls "https://127.0.0.1:$port" > "$work/serve.log" &
server=$!
for _ in $(seq 100); do grep -q '^Serving' "$work/serve.log" 2>/dev/null && break; sleep 0.1; done
cert="$work/xdg/Corvelle/serve/loopback-cert.pem"
base="https://127.0.0.1:$port"
size=$(stat -c %s "$work/root/big.bin")

# Prints "seconds peak-KiB" for one run of a command, its output in $work/out.txt.
measure() { /usr/bin/time -f '%e %M' -o "$work/time" "$@" > "$work/out.txt"; cat "$work/time"; }
median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

: > "$work/fetch" ; : > "$work/fetch-transfer" ; : > "$work/curl" ; : > "$work/curl-transfer" ; : > "$work/curl-h2"
for i in $(seq "$runs"); do
  rm -f "$work/out/big.bin"
  read -r t_fetch peak_big < <(measure "$corvelle" fetch "$base/big.bin" --to "$work/out" --trust-cert "$cert")
  cmp -s "$work/out/big.bin" "$work/root/big.bin" || { echo "fetch: the file differs" >&2; exit 1; }
  # The downloader's own time for the transfer, from first byte to the file renamed into place.
  x_fetch=$(sed -n 's/.* in \([0-9.]*\) s .*/\1/p' "$work/out.txt")
  read -r t_curl _ < <(measure curl -sS --http1.1 --cacert "$cert" -o "$work/out/curl.bin" -w '%{time_starttransfer} %{time_total}\n' "$base/big.bin")
  x_curl=$(awk '{ print $2 - $1 }' "$work/out.txt")
  read -r t_h2 _ < <(measure curl -sS --http2 --cacert "$cert" -o "$work/out/curl.bin" "$base/big.bin")
  echo "run $i: fetch ${t_fetch}s (transfer ${x_fetch}s, peak ${peak_big} KiB), curl http/1.1 ${t_curl}s (transfer ${x_curl}s), curl http/2 ${t_h2}s"
  echo "$t_fetch" >> "$work/fetch"; echo "$x_fetch" >> "$work/fetch-transfer"
  echo "$t_curl" >> "$work/curl"; echo "$x_curl" >> "$work/curl-transfer"; echo "$t_h2" >> "$work/curl-h2"
done

rm -f "$work/out/mid.bin"
read -r _ peak_mid < <(measure "$corvelle" fetch "$base/mid.bin" --to "$work/out" --trust-cert "$cert")

awk -v mib="$(echo "$size" | awk '{ print $1 / 1048576 }')" -v runs="$runs" \
    -v f="$(median < "$work/fetch")" -v fx="$(median < "$work/fetch-transfer")" \
    -v c="$(median < "$work/curl")" -v cx="$(median < "$work/curl-transfer")" -v h="$(median < "$work/curl-h2")" \
    -v pm="$peak_mid" -v pb="$peak_big" 'BEGIN {
  printf "file: %d MiB over loopback HTTPS; medians of %d runs\n", mib, runs
  printf "whole process (start-up included): fetch %.0f MiB/s, curl http/1.1 %.0f MiB/s, curl http/2 %.0f MiB/s\n", mib / f, mib / c, mib / h
  printf "transfer only (first byte to file in place): fetch %.0f MiB/s, curl http/1.1 %.0f MiB/s\n", mib / fx, mib / cx
  printf "ratio fetch / curl http/1.1: %.2f whole process, %.2f transfer only (target >= 0.90)\n", c / f, cx / fx
  printf "fetch peak memory (VmHWM): %.1f MiB for a 64 MiB file, %.1f MiB for a 256 MiB file\n", pm / 1024, pb / 1024
}'
