#!/usr/bin/env bash
# Download throughput over loopback: `corvelle fetch` against curl, both fetching the same 256 MiB
# file from the same `corvelle serve` in the same run. Reports each client's throughput, the ratio,
# and the fetch process's peak resident memory (VmHWM) for a 64 MiB and a 256 MiB file, to show it
# does not grow with the file. Needs curl and GNU time (scripts/debian-packages.txt).
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=${RUNS:-3}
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

# Prints "seconds peak-KiB" for one run of a command.
measure() { /usr/bin/time -f '%e %M' -o "$work/time" "$@" > /dev/null; cat "$work/time"; }

best_fetch=999 best_curl=999 best_curl_h2=999
for i in $(seq "$runs"); do
  rm -f "$work/out/big.bin"
  read -r t_fetch m_fetch < <(measure "$corvelle" fetch "$base/big.bin" --to "$work/out" --trust-cert "$cert")
  cmp -s "$work/out/big.bin" "$work/root/big.bin" || { echo "fetch: the file differs" >&2; exit 1; }
  read -r t_curl _ < <(measure curl -sS --http1.1 --cacert "$cert" -o "$work/out/curl.bin" "$base/big.bin")
  read -r t_h2 _ < <(measure curl -sS --http2 --cacert "$cert" -o "$work/out/curl.bin" "$base/big.bin")
  echo "run $i: fetch ${t_fetch}s (peak ${m_fetch} KiB), curl http/1.1 ${t_curl}s, curl http/2 ${t_h2}s"
  best_fetch=$(echo "$t_fetch $best_fetch" | awk '{print ($1 < $2) ? $1 : $2}')
  best_curl=$(echo "$t_curl $best_curl" | awk '{print ($1 < $2) ? $1 : $2}')
  best_curl_h2=$(echo "$t_h2 $best_curl_h2" | awk '{print ($1 < $2) ? $1 : $2}')
  peak_big=$m_fetch
done

rm -f "$work/out/mid.bin"
read -r _ peak_mid < <(measure "$corvelle" fetch "$base/mid.bin" --to "$work/out" --trust-cert "$cert")

mib=$(echo "$size" | awk '{print $1 / 1048576}')
awk -v mib="$mib" -v f="$best_fetch" -v c="$best_curl" -v h="$best_curl_h2" -v pm="$peak_mid" -v pb="$peak_big" 'BEGIN {
  printf "file: %d MiB over loopback HTTPS, best of the runs (whole process time, start-up included)\n", mib
  printf "corvelle fetch: %.0f MiB/s\n", mib / f
  printf "curl http/1.1:  %.0f MiB/s\n", mib / c
  printf "curl http/2:    %.0f MiB/s\n", mib / h
  printf "ratio fetch / curl http/1.1: %.2f (target >= 0.90)\n", c / f
  printf "fetch peak memory (VmHWM): %.1f MiB for 64 MiB, %.1f MiB for 256 MiB\n", pm / 1024, pb / 1024
}'
