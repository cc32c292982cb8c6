#!/usr/bin/env bash
# First and last sample of a soak and the least-squares slope per hour, skipping the first WARMUP samples.
#   tools/Soak/summary.sh samples.tsv [WARMUP=5]
set -euo pipefail
awk -v warm="${2:-5}" -F'\t' 'NR == 1 { next }
{ n++; t[n] = $1; rss[n] = $2; heap[n] = $4; live[n] = $10 }
function slope(v,   i, k, sx, sy, sxx, sxy) {
  k = 0; sx = sy = sxx = sxy = 0
  for (i = warm + 1; i <= n; i++) { k++; sx += t[i]; sy += v[i]; sxx += t[i] * t[i]; sxy += t[i] * v[i] }
  if (k < 2 || k * sxx == sx * sx) return 0
  return (k * sxy - sx * sy) / (k * sxx - sx * sx) * 3600
}
END {
  if (n == 0) { print "no samples"; exit 1 }
  w = (n > warm) ? warm + 1 : 1
  printf "samples: %d over %d s (slopes from sample %d on)\n", n, t[n], w
  printf "rss:  start %.1f MB  after warm-up %.1f MB  end %.1f MB  slope %+.2f MB/h\n", rss[1] / 1024, rss[w] / 1024, rss[n] / 1024, slope(rss) / 1024
  printf "heap: start %.1f MB  after warm-up %.1f MB  end %.1f MB  slope %+.2f MB/h (managed heap after the last GC)\n", heap[1] / 1048576, heap[w] / 1048576, heap[n] / 1048576, slope(heap) / 1048576
  if (live[n] != "") printf "live: start %.1f MB  after warm-up %.1f MB  end %.1f MB  slope %+.2f MB/h (reachable after a full GC)\n", live[1] / 1048576, live[w] / 1048576, live[n] / 1048576, slope(live) / 1048576
}' "$1"
