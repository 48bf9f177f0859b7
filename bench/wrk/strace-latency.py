#!/usr/bin/env python3
"""Each request's latency as wrk's own system calls show it, raw and with wrk's correction.

    strace -f -ttt -e trace=write,read -o wrk.strace wrk -t64 -c64 -d6s --latency -s bench/wrk/sdk-mix.lua URL
    python3 bench/wrk/strace-latency.py wrk.strace 6.0 64

With one connection per thread, a thread's POST write and the next read that starts with an
HTTP status line are one request. wrk itself then corrects its histogram for coordinated
omission: every latency L of at least twice the interval I (the run's length over the requests
per connection) adds samples at L - I, L - 2 I, ... down to I. The corrected percentiles printed
here match the ones wrk prints, so the raw ones say what the requests took.
"""
import collections
import re
import sys


def percentile(histogram, total, p):
    rank = round(p / 100 * total + 0.5)
    seen = 0
    for value, count in sorted(histogram.items()):
        seen += count
        if seen >= rank:
            return value / 1000
    return float("nan")


def main(path, seconds, connections):
    written, latencies = {}, []
    for line in open(path, errors="replace"):
        match = re.match(r"(\d+) (\d+\.\d+) (.*)", line)
        if not match:
            continue
        thread, when, rest = match.group(1), float(match.group(2)), match.group(3)
        if '"POST ' in rest and ("write(" in rest or "write resumed" in rest):
            written.setdefault(thread, when)
        elif '"HTTP/1.' in rest and thread in written:
            latencies.append(round((when - written.pop(thread)) * 1e6))
    if not latencies:
        sys.exit("no request found: was strace given -f -ttt -e trace=write,read?")
    raw = collections.Counter(latencies)
    interval = int(seconds * 1e6 / (len(latencies) // connections))
    corrected = collections.Counter(raw)
    for value, count in raw.items():
        if value >= 2 * interval:
            m = value - interval
            while m > interval:
                corrected[m] += count
                m -= interval
    slow = sum(1 for v in latencies if v > 100_000)
    print(f"{len(latencies)} requests, {slow} over 100 ms, interval {interval / 1000:.2f} ms")
    for name, histogram in (("raw", raw), ("as wrk corrects", corrected)):
        total = sum(histogram.values())
        figures = " / ".join(f"{percentile(histogram, total, p):.2f}" for p in (50, 90, 99, 99.9))
        print(f"  {name:16s} p50 / p90 / p99 / p99.9 ms: {figures} (max {max(histogram) / 1000:.2f})")


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    main(sys.argv[1], float(sys.argv[2]), int(sys.argv[3]))
